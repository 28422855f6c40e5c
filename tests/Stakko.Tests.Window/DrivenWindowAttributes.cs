namespace Stakko.Tests.Window;

/// <summary>A window theory that drives the game with xdotool; skipped with the reason where either is missing.</summary>
public sealed class DrivenWindowTheoryAttribute : TheoryAttribute
{
    public DrivenWindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (Display.FindOnPath("xdotool") == null) Skip = DrivenWindowFactAttribute.NoXdotool;
    }
}

/// <summary>A window test that drives the game with xdotool; skipped with the reason where either is missing.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (Display.FindOnPath("xdotool") == null) Skip = NoXdotool;
    }

    public const string NoXdotool = "Driven window tests need xdotool (Debian package xdotool); it is not installed here.";
}
