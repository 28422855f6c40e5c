/*
 * Checks coroutines, tweens and the clock that drives them. StartCoroutine runs a sequence up to
 * its first yield at once, and later host steps resume it when the yielded wait is over. Waits and
 * tweens follow game time, which the time scale can stop, unless they are made to follow real
 * time. Each test steps the host a known number of frames and looks at a log or at captured
 * values.
 */
using System.Collections;
using Stakko.Engine.Sequences;
using Stakko.Engine.Tweens;

namespace Stakko.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Empty on purpose: sequences need a component to belong to, and this one adds no behaviour of
    /// its own.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// The wait is whatever the test passes in, null meaning the next frame, so ":end" in the log
    /// shows that this wait is over.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, string name)
    {
        log.Add(name + ":begin");
        yield return wait;
        log.Add(name + ":end");
    }

    [Fact]
    public void FirstStepRunsAtOnceAndANextFrameWaitResumesOnTheFollowingFrame()
    {
        using var kit = new TestKit();
        var c = kit.Runtime.CreateObject("o").AddComponent<Host>();
        var log = new List<string>();
        c.StartCoroutine(Steps(log, null, "a"));
        Assert.Equal(new[] { "a:begin" }, log);
        kit.Host.Step();
        Assert.Equal(new[] { "a:begin", "a:end" }, log);
    }

    [Fact]
    public void GameTimeWaitsStandStillAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        using var kit = new TestKit();
        var c = kit.Runtime.CreateObject("o").AddComponent<Host>();
        var log = new List<string>();
        kit.Runtime.Clock.TimeScale = 0;
        c.StartCoroutine(Steps(log, new WaitForSeconds(0.5f), "game"));
        c.StartCoroutine(Steps(log, new WaitForSecondsRealtime(0.5f), "real"));
        kit.Host.Step(120);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);
        kit.Runtime.Clock.TimeScale = 1;
        // The 120 frozen frames must not count towards the wait. Half a second then falls between
        // 29 and 31 steps, which leaves a frame on either side for rounding.
        kit.Host.Step(29);
        Assert.DoesNotContain("game:end", log);
        kit.Host.Step(2);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsSequencesButDisablingTheComponentDoesNot()
    {
        using var kit = new TestKit();
        var obj = kit.Runtime.CreateObject("o");
        var c = obj.AddComponent<Host>();
        var log = new List<string>();
        c.StartCoroutine(Steps(log, null, "kept"));
        c.enabled = false;
        kit.Host.Step();
        Assert.Contains("kept:end", log);

        c.StartCoroutine(Steps(log, null, "stopped"));
        // Switching straight back on does not revive the sequence: it was dropped when the object
        // went inactive.
        obj.SetActive(false);
        obj.SetActive(true);
        kit.Host.Step(3);
        Assert.DoesNotContain("stopped:end", log);
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheFrameAndConditionsAndNestedSequencesWait()
    {
        using var kit = new TestKit();
        var c = kit.Runtime.CreateObject("o").AddComponent<Host>();
        var log = new List<string>();
        var flag = false;
        IEnumerator Outer()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof@" + kit.Runtime.Clock.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding an enumerator runs it as a nested sequence, and the outer one goes on only
            // when it has ended.
            yield return Steps(log, null, "nested");
            log.Add("after nested");
        }
        c.StartCoroutine(Outer());
        kit.Host.Step();
        Assert.Equal(new[] { "eof@1" }, log);
        kit.Host.Step(3);
        Assert.Single(log);
        flag = true;
        // Two frames are enough: the condition passes and the nested sequence begins, then its
        // one-frame wait ends and the outer sequence finishes in the same frame.
        kit.Host.Step(2);
        Assert.Equal(new[] { "eof@1", "flag", "nested:begin", "nested:end", "after nested" }, log);
    }

    [Fact]
    public void TweenIgnoringTheTimeScaleCompletesWhileTheGameIsFrozen()
    {
        using var kit = new TestKit();
        float frozen = 17, free = 17;
        var completed = 0;
        kit.Runtime.Clock.TimeScale = 0;
        kit.Runtime.Tweens.To(17, 16, 1f, v => frozen = v, Ease.OutCubic);
        kit.Runtime.Tweens.To(17, 16, 1f, v => free = v, Ease.OutCubic, ignoreTimeScale: true).OnComplete(() => completed++);
        kit.Host.Step(30);
        // Halfway through, the cubic ease-out has covered 1 - 0.5³ = 0.875 of the way, so the
        // value is near 16.125.
        Assert.InRange(free, 16.01f, 16.5f);
        // That makes 61 frames, just over the tween's one second, so the value must be exactly the
        // target and the callback must have run once.
        kit.Host.Step(31);
        Assert.Equal(16f, free);
        Assert.Equal(1, completed);
        Assert.Equal(17f, frozen);
        kit.Host.Step(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DeltasAreCappedAtAThirdOfASecond()
    {
        var clock = new Clock { TimeScale = 2 };
        clock.Advance(5);
        // The 5 seconds are cut to 1/3 before the time scale is applied, so the game delta is 2 ×
        // 1/3 = 2/3 and may exceed the cap.
        Assert.Equal(1f / 3f, clock.UnscaledDeltaTime);
        Assert.Equal(2f / 3f, clock.DeltaTime);
        Assert.Equal(2.0 / 3.0, clock.Time, 5);
    }
}
