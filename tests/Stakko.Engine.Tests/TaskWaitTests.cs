/*
 * Checks when a coroutine waiting on a .NET task resumes, measured in frames. Each test starts
 * WaitThenNote on a component, steps the host and compares the frame numbers noted in a list. In
 * the default headless mode the wait holds the run at its check point until the task ends or times
 * out, so the frame is repeatable. In Poll mode frames keep running and the wait is looked at
 * again as they pass.
 */
using System.Collections;
using Stakko.Engine.Sequences;

namespace Stakko.Engine.Tests;

public class TaskWaitTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The line after the yield runs once the wait is over, so the frame added to the list is the
    /// one in which the coroutine resumed.
    /// </summary>
    private static IEnumerator WaitThenNote(WaitForTask wait, List<long> ended, Clock clock)
    {
        yield return wait;
        ended.Add(clock.FrameCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(400)]
    public void HeadlessTheAnswerLandsAtTheFirstCheckPointHoweverLongTheTaskTakes(int taskMilliseconds)
    {
        using var kit = new TestKit();
        var host = kit.Runtime.CreateObject("o").AddComponent<Host>();
        // The delay runs on the wall clock while steps run as fast as they can. At 400 ms the task
        // outlasts the 0.25 s check interval, yet the coroutine must still resume at frame 15.
        var work = Task.Run(async () => await Task.Delay(taskMilliseconds));
        var wait = new WaitForTask(work, TimeSpan.FromSeconds(20), "test work", checkSeconds: 0.25f);
        var ended = new List<long>();
        host.StartCoroutine(WaitThenNote(wait, ended, kit.Runtime.Clock));

        kit.Host.Step(40);

        // 0.25 s of the fixed 1/60 s step is frame 15, whatever the wall clock did meanwhile
        Assert.Equal([15L], ended);
        Assert.False(wait.TimedOut);
        Assert.True(work.IsCompleted);
        // and the wait cost no game time: 40 frames are 40 steps of the clock
        Assert.Equal(40, kit.Runtime.Clock.RealTime * 60, 3);
    }

    [Fact]
    public void HeadlessATaskThatOutlivesItsTimeOutEndsTheWaitThere()
    {
        using var kit = new TestKit();
        var host = kit.Runtime.CreateObject("o").AddComponent<Host>();
        // Left uncompleted on purpose: the 50 ms time-out is then the one thing that can end the
        // wait, and it does so within frame 1.
        var never = new TaskCompletionSource();
        var wait = new WaitForTask(never.Task, TimeSpan.FromMilliseconds(50), "a fetch that hangs");
        var ended = new List<long>();
        host.StartCoroutine(WaitThenNote(wait, ended, kit.Runtime.Clock));

        kit.Host.Step(3);

        Assert.Equal([1L], ended);
        Assert.True(wait.TimedOut);
    }

    [Fact]
    public void InTheWindowTheFrameGoesOnAndAPendingTaskIsNamedAtExit()
    {
        using var kit = new TestKit();
        kit.Runtime.TaskWaits.Mode = TaskWaitMode.Poll;
        var host = kit.Runtime.CreateObject("o").AddComponent<Host>();
        var answer = new TaskCompletionSource();
        var ended = new List<long>();
        host.StartCoroutine(WaitThenNote(new WaitForTask(answer.Task, TimeSpan.FromSeconds(30), "remote configuration fetch"), ended, kit.Runtime.Clock));
        var other = new TaskCompletionSource();
        host.StartCoroutine(WaitThenNote(new WaitForTask(other.Task, TimeSpan.FromSeconds(30), "icon download"), ended, kit.Runtime.Clock));
        // Completed before the first step, so this wait ends in frame 1 while the other stays
        // pending through all ten frames.
        other.SetResult();

        kit.Host.Step(10);
        Assert.Equal([1L], ended);

        Assert.Equal(1, kit.Runtime.TaskWaits.LogPending(kit.Runtime.Log));
        Assert.Contains("Still pending at exit: remote configuration fetch", kit.Logs.Messages);

        // Ten frames have run, so the completed task is noticed in the next one, frame 11, and the
        // pending count drops to zero.
        answer.SetResult();
        kit.Host.Step();
        Assert.Equal([1L, 11L], ended);
        Assert.Equal(0, kit.Runtime.TaskWaits.LogPending(kit.Runtime.Log));
    }
}
