/*
 * Checks the camera's zoom between the menu size, 17, and the play size, 16, together with what a
 * finished zoom sets going. ZoomIn either starts play at once or tweens first, and it spawns a
 * piece only when no game is in progress. The tests move time by stepping the harness, then look
 * at the size, the current piece and the log. A last test counts the frames of a camera shake.
 */
using Stakko.Core;
using Stakko.Tests.Board;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Flow;

public sealed class CameraTests
{
    [Fact]
    public void The_scene_starts_at_the_menu_size_and_zooming_out_there_starts_no_tween()
    {
        using var h = new GameHarness();
        h.Step();
        Assert.Equal(17f, Managers.Cam.main.orthographicSize);
        var tweens = h.Runtime.Tweens.Count;

        Managers.Cam.ZoomOut();

        Assert.Equal(tweens, h.Runtime.Tweens.Count);
    }

    [Fact]
    public void At_the_play_size_ZoomIn_spawns_in_the_same_frame_and_marks_the_game_active()
    {
        using var h = new GameHarness();
        h.Step();
        var cam = Managers.Cam;
        // Already at the play size there is nothing to tween, so the spawn must be visible without
        // another step.
        cam.main.orthographicSize = 16f;

        cam.ZoomIn();

        Assert.NotNull(Playfield.Current);
        Assert.True(Managers.Game.isGameActive);
        Assert.False(h.Logs.Contains("Start Gameplay"));
    }

    [Fact]
    public void From_the_menu_ZoomIn_tweens_for_a_second_of_real_time_then_starts_play()
    {
        using var h = new GameHarness();
        h.Step();
        // With game time stopped the zoom can only advance on real time.
        h.Runtime.Clock.TimeScale = 0f;

        Managers.Cam.ZoomIn();
        h.StepSeconds(0.5);
        Assert.InRange(Managers.Cam.main.orthographicSize, 16.01f, 16.99f);
        Assert.Null(Playfield.Current);

        Assert.True(h.StepUntil(() => Playfield.Current != null, 40));
        Assert.Equal(16f, Managers.Cam.main.orthographicSize);
        Assert.True(Managers.Game.isGameActive);
        Assert.True(h.Logs.Contains("Start Gameplay"));
    }

    [Fact]
    public void ZoomIn_from_the_menu_with_a_game_in_progress_spawns_nothing()
    {
        using var h = new GameHarness();
        Playfield.StartGame(h);
        // The piece and preview are kept to prove that the return zoom reuses them instead of
        // spawning.
        var piece = Playfield.Current;
        var preview = Managers.Spawner.shape;
        Managers.Cam.ZoomOut();
        h.StepSeconds(1.2);
        Assert.Equal(17f, Managers.Cam.main.orthographicSize);

        Managers.Cam.ZoomIn();
        h.StepSeconds(1.2);

        Assert.Equal(16f, Managers.Cam.main.orthographicSize);
        Assert.Same(piece, Playfield.Current);
        Assert.Same(preview, Managers.Spawner.shape);
        Assert.False(h.Logs.Contains("Start Gameplay"));
    }

    [Fact]
    public void A_zoom_started_while_another_runs_ends_at_its_own_size()
    {
        using var h = new GameHarness();
        Playfield.StartGame(h);
        var cam = Managers.Cam;
        cam.ZoomOut();
        // The zoom out is interrupted part way. Were its tween left alive, it could still pull the
        // size back towards 17.
        h.StepSeconds(0.3);

        cam.ZoomIn();
        h.StepSeconds(1.5);

        Assert.Equal(16f, cam.main.orthographicSize);
    }

    [Fact]
    public void A_shake_lasts_intensity_over_decay_frames_and_restores_the_intensity()
    {
        using var h = new GameHarness();
        h.Step();
        var shaker = Managers.Cam.shaker!;
        shaker.shakeIntensity = 0.1f;
        shaker.shakeDecay = 0.002f;

        var co = shaker.StartShake();
        var frames = 0;
        while (co.IsRunning && frames < 1000)
        {
            h.Step();
            frames++;
        }

        // 0.1 / 0.002 gives 50 frames, with one either side for float rounding.
        Assert.InRange(frames, 49, 51);
        // back to the intensity the camera was made with
        Assert.Equal(Stakko.Scene.PlayfieldLayout.ShakeIntensity, shaker.shakeIntensity);

        // With no intensity the coroutine has already ended when StartShake returns.
        shaker.shakeIntensity = 0f;
        Assert.False(shaker.StartShake().IsRunning);
    }
}
