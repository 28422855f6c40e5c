namespace Stakko.Platform.Ads;

/// <summary>The network's answer to a load: an ad or a failure message, after some seconds.</summary>
public readonly record struct AdLoadDecision(bool Filled, string Message, double Seconds)
{
    public static AdLoadDecision Fill(double seconds) => new(true, "", Math.Max(0, seconds));
    public static AdLoadDecision NoFill(string message, double seconds) => new(false, message, Math.Max(0, seconds));
}
