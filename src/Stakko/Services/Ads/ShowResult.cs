namespace Stakko.Services.Ads;

/// <summary>The outcome of a rewarded video, as either ad service hands it back.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
