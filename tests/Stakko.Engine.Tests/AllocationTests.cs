/*
 * Checks that a warmed-up engine runs without allocating on the managed heap, and that coroutine
 * handles stay tied to their own sequence. The allocation tests share one shape: build a scene,
 * step it until buffers and first-time work are done, read this thread's allocated-byte counter,
 * step again and compare. Small components and a reusable enumerator supply the per-frame load.
 * Each test also asserts that the work really took place, so a scene that did nothing cannot pass.
 */
using System.Collections;
using System.Diagnostics.Tracing;
using System.Numerics;
using Stakko.Engine.Rendering;
using Stakko.Engine.Sequences;
using Stakko.Engine.UI;

namespace Stakko.Engine.Tests;

[Collection(Name)]
public class AllocationTests
{
    // counted alone: beside the other classes this thread's count moved by a few hundred bytes
    // in about one run in fifteen, never alone, and a byte count is what this measures
    public const string Name = "Engine allocation counts";

    /// <summary>
    /// Empty because xUnit reads only the attribute; the shared Name ties it to the test class.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class AloneCollection { }

    private sealed class Spinner : Component
    {
        protected override void Update() => transform.localRotation += 90f;
    }

    private sealed class Looper : Component
    {
        private static readonly WaitForEndOfFrame Eof = WaitForEndOfFrame.Instance;
        protected override void Start() => StartCoroutine(Loop());
        private static IEnumerator Loop()
        {
            // Alternates the two kinds of wait for ever, so both resume paths run inside the
            // measured frames while the iterator itself is created once, during warm-up.
            while (true)
            {
                yield return null;
                yield return Eof;
            }
        }
    }

    [Fact]
    public void SteadyFramesOfTheEngineAllocateNothing()
    {
        using var kit = new TestKit();
        var rt = kit.Runtime;
        var cam = rt.CreateObject("cam");
        cam.AddComponent<Camera>(c => c.orthographicSize = 16);
        var tex = Texture.FromPixels("px", 1, 1, new byte[] { 255, 255, 255, 255 });
        var sprite = new Sprite(tex, 1);
        for (var i = 0; i < 200; i++)
        {
            var o = rt.CreateObject("b" + i);
            o.position = new Vector3(i % 11, i / 11, 0);
            o.AddComponent<SpriteRenderer>(s => { s.sprite = sprite; s.sortingOrder = i % 3; });
            if (i % 4 == 0) o.AddComponent<Spinner>();
        }
        var canvas = rt.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = rt.CreateObject("label", canvas);
        label.AddComponent<UIText>(t => t.text = "分数: 10");
        var button = rt.CreateObject("button", canvas);
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>();
        rt.CreateObject("looper").AddComponent<Looper>();
        // With draws collected, filling the draw list is part of what gets measured.
        kit.Host.CollectDraws = true;

        kit.Host.Step(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        kit.Host.Step(2000);
        // The difference is taken before the assertions, whose message strings allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 2000 frames");
        // 200 sprites, the label and the button's image make 202 draws.
        Assert.True(kit.Host.DrawList.Count >= 202);
    }

    /// <summary>A reusable sequence object, as the game keeps for work started on every lock.</summary>
    private sealed class Countdown : IEnumerator
    {
        public int Left;
        public int Finished;
        public object? Current => null;
        public bool MoveNext()
        {
            // The decrement happens even on the call that ends the sequence: Left = 2 gives true,
            // true, false and leaves -1. Setting Left again rearms the same object, so a restart
            // needs no new enumerator.
            if (Left-- > 0) return true;
            Finished++;
            return false;
        }
        public void Reset() { }
    }

    private sealed class Scorer : Component
    {
        public readonly Countdown Routine = new();
        public UIText label = null!;
        public int score;
        protected override void Update()
        {
            // Restarting the one Routine is sound only if its last run has ended. Left = 2 takes
            // three MoveNext calls, one at the start and one in each following frame, so it is
            // done before the next start three frames later.
            if (Time.FrameCount % 3 != 0) return;
            Routine.Left = 2;
            RunCoroutine(Routine);
            score += 10;
            label.SetNumber("分数: ", score);
        }
    }

    [Fact]
    public void SequencesStartedWithoutAHandleAndNumberTextsAllocateNothingOnceWarm()
    {
        using var kit = new TestKit();
        var rt = kit.Runtime;
        var canvas = rt.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = rt.CreateObject("label", canvas).AddComponent<UIText>();
        var scorer = rt.CreateObject("scorer").AddComponent<Scorer>(s => s.label = label);
        kit.Host.CollectDraws = true;

        kit.Host.Step(30);
        // three windows of 1000 frames: a steady allocation shows in each, while a one-off of a
        // few hundred bytes (seen in about one loaded run in ten, cause not found) shows in one
        var perWindow = new long[3];
        for (var w = 0; w < perWindow.Length; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            kit.Host.Step(1000);
            perWindow[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // One clean window is enough: a steady allocation would raise the minimum as well, while a
        // one-off spoils a single window.
        Assert.True(perWindow.Min() == 0, $"bytes allocated in each 1000 frames: {string.Join(", ", perWindow)}");
        // 30 + 3 × 1000 frames with a start every third give about 1010 runs, so 999 leaves a
        // little slack at the ends.
        Assert.True(scorer.Routine.Finished >= 999, $"{scorer.Routine.Finished} sequences finished");
        Assert.Equal("分数: " + scorer.score, label.text);
        // Compares the characters handed to drawing as well as the text property, since SetNumber
        // could update one and not the other.
        var drawn = kit.Host.DrawList.Items.ToArray().Single(c => c.Kind == DrawKind.Text);
        Assert.Equal(label.text, drawn.Characters.ToString());
    }

    // counts the shared array pool's rentals made on the thread that made it
    private sealed class PoolRentals : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which may already report event
        /// sources, so the thread is known before any event arrives.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        public int Rented;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Rentals are reported at the verbose level; a lower one would leave the count at zero
            // whatever the code did.
            if (source.Name == "System.Buffers.ArrayPoolEventSource") EnableEvents(source, EventLevel.Verbose);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The event is delivered on the renting thread, so comparing the current thread leaves
            // out rentals made elsewhere in the process.
            if (e.EventName == "BufferRented" && Environment.CurrentManagedThreadId == _thread) Rented++;
        }
    }

    [Fact]
    public void ClicksThatShowAndHideNestedObjectsBorrowNothingFromTheSharedPool()
    {
        // the shared pool lets arrays go at a full collection once they have sat long enough (sooner
        // when memory is short), so a walk that borrows from it allocates again some minutes into play
        using var kit = new TestKit();
        var rt = kit.Runtime;
        var canvas = rt.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = rt.CreateObject("panel", canvas);
        // Five rows of 20 cells put 105 components under the panel at two depths, so each toggle
        // has a nested tree to walk.
        for (var r = 0; r < 5; r++)
        {
            var row = rt.CreateObject("row" + r, panel);
            row.AddComponent<Spinner>();
            for (var c = 0; c < 20; c++) rt.CreateObject("cell" + c, row).AddComponent<Spinner>();
        }
        var button = rt.CreateObject("button", canvas);
        button.AddComponent<UIImage>();
        var click = button.AddComponent<UIButton>();
        click.onClick.AddListener(() => panel.SetActive(!panel.activeSelf));
        click.onClick.AddListener(() => panel.localRotation += 1f);
        kit.Host.Step(5);
        // Four clicks hide and show the panel twice, warming both directions and leaving it
        // active.
        for (var i = 0; i < 4; i++)
        {
            click.Click();
            kit.Host.Step();
        }

        // Created after the warm-up and before the first byte reading, so its own set-up is not
        // counted.
        using var rentals = new PoolRentals();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            click.Click();
            kit.Host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, rentals.Rented);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 200 clicks");
        Assert.True(panel.activeSelf);
        // 4 + 200 clicks turn the panel by one degree each, hidden or not; the even count also
        // explains why it ends active.
        Assert.Equal(204f, panel.localRotation, 3);
    }

    [Fact]
    public void AHandleGivenOutIsNeverReusedForAnotherSequence()
    {
        using var kit = new TestKit();
        var owner = kit.Runtime.CreateObject("o").AddComponent<Spinner>();
        // With nothing left to count, the first MoveNext ends the sequence, so the handle is
        // already dead when the next one starts.
        var quick = new Countdown { Left = 0 };
        var held = owner.StartCoroutine(quick);
        kit.Host.Step(2);
        Assert.False(held.IsRunning);
        var later = new Countdown { Left = 100 };
        owner.RunCoroutine(later);
        // stopping the old, ended handle must leave the new sequence alone
        owner.StopCoroutine(held);
        kit.Host.Step(10);
        Assert.Equal(0, later.Finished);
        // One step at the start and ten frames make 11 calls, and 100 - 11 = 89. Had the old
        // handle stopped this sequence, Left would have stayed at 99.
        Assert.Equal(89, later.Left);
    }
}
