namespace Stakko.Platform.Ads;

/// <summary>One load put to the network: what is asked for, with which request, at which real time.</summary>
public readonly record struct AdLoadQuery(AdFormat Format, string AdUnitId, AdRequest Request, double RealTime);
