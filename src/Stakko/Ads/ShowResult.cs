namespace Stakko.Ads;

/// <summary>The outcome of a rewarded video of the alternate ad service.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
