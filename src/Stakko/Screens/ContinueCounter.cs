using Stakko.Engine;
using Stakko.Hosting;

namespace Stakko.Screens;

/// <summary>Counts a continue after game over in the run's figures.</summary>
internal static class ContinueCounter
{
    public static void Count(Runtime runtime)
    {
        var counters = runtime.Services.Get<RunCounters>();
        if (counters != null) counters.Continues++;
    }
}
