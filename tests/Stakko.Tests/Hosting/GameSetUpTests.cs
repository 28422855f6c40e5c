/*
 * Covers two start-up helpers, GameSetUp and QuitOnSignal. GameSetUp takes a function that makes
 * the runtime and one that builds the scene; Wait throws the first one's error, while the second
 * one's is kept in SceneFailure. QuitOnSignal passes a quit request on whichever of Ask and Attach
 * comes first.
 */
using Stakko.Engine;
using Stakko.Hosting;

namespace Stakko.Tests.Hosting;

/// <summary>The runtime made on a worker while the window opens: what goes wrong there reaches the main thread.</summary>
public sealed class GameSetUpTests
{
    [Fact]
    public void A_runtime_that_cannot_be_made_fails_the_start_with_its_own_error()
    {
        var setUp = new GameSetUp(() => throw new InvalidDataException("no services"), _ => { });
        // Throws accepts only this exact type, so an AggregateException wrapped around the
        // worker's error would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => setUp.Wait());
        Assert.Equal("no services", e.Message);
        Assert.Null(setUp.SceneFailure);
    }

    [Fact]
    public void A_scene_that_fails_to_build_still_hands_the_runtime_over_and_keeps_the_error_for_later()
    {
        var made = new Runtime();
        var builtOn = -1;
        var setUp = new GameSetUp(() => made, _ =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("broken scene");
        });
        // Wait must come before builtOn and SceneFailure are read, as both are set by work on the
        // other thread.
        Assert.Same(made, setUp.Wait());
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        var failure = Assert.IsType<InvalidOperationException>(setUp.SceneFailure?.SourceException);
        Assert.Equal("broken scene", failure.Message);
    }

    [Fact]
    public void A_signal_before_the_runtime_exists_still_ends_the_run()
    {
        var early = new QuitOnSignal();
        early.Ask();
        var runtime = new Runtime();
        Assert.False(runtime.QuitRequested);
        early.Attach(runtime);
        Assert.True(runtime.QuitRequested);

        var late = new QuitOnSignal();
        var other = new Runtime();
        late.Attach(other);
        Assert.False(other.QuitRequested);
        late.Ask();
        Assert.True(other.QuitRequested);
    }
}
