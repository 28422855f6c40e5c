/*
 * Runs real programs through the process runner and checks what comes back: arguments passed
 * intact, a time-out reported, and a missing program answered as not started. The last test covers
 * the executable search by itself, with a temp folder as its search path. Nothing is mocked here,
 * so the first two tests need Unix-style tools such as printf and sleep.
 */
using Stakko.Platform.Processes;
using Stakko.Platform.Tests.Support;

namespace Stakko.Platform.Tests.Processes;

public sealed class SystemProcessRunnerTests
{
    /// <summary>
    /// Also passed to WaitAsync, so a runner that hangs fails its test with a TimeoutException
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly SystemProcessRunner _runner = new();

    [Fact]
    public async Task ArgumentsArriveUnsplitAndUninterpreted()
    {
        string printf = ExecutableSearch.Find("printf") ?? "/usr/bin/printf";
        // printf repeats its format for every remaining argument, so a split "two words" would
        // print [two][words].
        ProcessResult result = await _runner.RunAsync(printf, ["[%s]", "two words", "$HOME", "; echo hi", "\u270b"], Bound).WaitAsync(Bound);
        Assert.True(result.Succeeded, result.StandardError);
        Assert.Equal("[two words][$HOME][; echo hi][\u270b]", result.StandardOutput);
    }

    [Fact]
    public async Task ProcessPastItsTimeOutIsKilled()
    {
        string sleep = ExecutableSearch.Find("sleep") ?? "/bin/sleep";
        // The child would sleep 30 seconds, longer than Bound, so a runner that merely waits for
        // it to end also fails.
        ProcessResult result = await _runner.RunAsync(sleep, ["30"], TimeSpan.FromMilliseconds(200)).WaitAsync(Bound);
        Assert.True(result.TimedOut);
        Assert.False(result.Succeeded);
    }

    [Fact]
    public async Task MissingProgramIsNotStartedRatherThanThrown()
    {
        using var dir = new TempDir();
        ProcessResult result = await _runner.RunAsync(dir.File("no-such-tool"), [], Bound).WaitAsync(Bound);
        Assert.False(result.Started);
        Assert.False(_runner.TryStart(dir.File("no-such-tool"), []));
    }

    [Fact]
    public void SearchFindsOnlyExecutablesInAbsoluteFolders()
    {
        using var dir = new TempDir();
        string tool = dir.Executable("tool");
        File.WriteAllText(dir.File("plain"), "");
        // The list has two entries: the relative one must be passed over and the tool found in the
        // second.
        Assert.Equal(tool, ExecutableSearch.Find("tool", "relative:" + dir.Path));
        Assert.Null(ExecutableSearch.Find("plain", dir.Path));
        Assert.Null(ExecutableSearch.Find("tool", "."));
        Assert.Null(ExecutableSearch.Find("../tool", dir.Path));
    }
}
