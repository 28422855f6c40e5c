namespace Stakko.Platform.Ads;

/// <summary>What an app sends with a load. An empty request carries no tag at all.</summary>
public sealed class AdRequest
{
    /// <summary>True asks for child-directed treatment; null leaves the request untagged.</summary>
    public bool? TagForChildDirectedTreatment { get; init; }

    public bool IsEmpty => TagForChildDirectedTreatment == null;

    /// <summary>A request without tags; it cannot change, so one serves every load.</summary>
    public static AdRequest Empty { get; } = new();
}
