/*
 * Drives the settings panel's music and effects sliders through simulated keys, pointer and
 * gamepad, and checks what they do to the audio. Open brings the panel up and hands back both
 * sliders, and OnTrack turns a share of a track into a pointer position. Levels are whole percents
 * from 0 to 100 in steps of ten, and they reach the audio sources as a gain from 0 to 1. Managers
 * is read statically, so its members are looked up only after a ScreensGame has been built.
 */
using System.Numerics;
using Stakko.Audio;
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class VolumeSliderTests
{
    /// <summary>
    /// Needs a running game. One frame passes before the panel is activated and one after, so
    /// callers get sliders that have already been through a frame on screen.
    /// </summary>
    private static (VolumeSlider Music, VolumeSlider Effects) Open(ScreensGame g)
    {
        g.Step();
        Managers.UI.popUps.ActivateSettingsPopUp();
        g.Step();
        var popUp = Managers.UI.popUps.settingsPopUp;
        return (popUp.Find("MusicSlider")!.GetComponent<VolumeSlider>()!, popUp.Find("EffectsSlider")!.GetComponent<VolumeSlider>()!);
    }

    /// <summary>
    /// Share 0 is the track's left edge and 1 its right edge; values outside that range give points
    /// beyond the ends. With a track 200 wide centred at 400, 0.32 gives 300 + 64 = 364.
    /// </summary>
    private static Vector2 OnTrack(VolumeSlider s, float share)
    {
        var c = s.track.ReferenceCenter;
        return new Vector2(c.X - s.track.ScaledSize.X / 2f + s.track.ScaledSize.X * share, c.Y);
    }

    [Fact]
    public void Keys_pointer_and_pad_set_the_levels_in_tens_which_reach_the_channels_and_survive_a_restart()
    {
        // Both games below use this folder, which is how the second one finds the levels the first
        // one stored. The random name keeps parallel runs apart.
        var data = Path.Combine(Path.GetTempPath(), "stakko-volume-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new ScreensGame(dataDirectory: data))
            {
                var (music, effects) = Open(g);
                Assert.Equal((100, 100), (music.Value, effects.Value));
                // Down focuses the first slider, Left steps it; Right stops at 100
                g.Tap(Key.Down);
                Assert.True(music.HasFocus);
                // The level goes 90, 80, 90, 100, 100, 90. Without the stop at 100 the third Right
                // would reach 110 and the last Left would end on 100.
                g.Tap(Key.Left);
                g.Tap(Key.Left);
                g.Tap(Key.Right);
                g.Tap(Key.Right);
                g.Tap(Key.Right);
                g.Tap(Key.Left);
                Assert.Equal(90, music.Value);
                Assert.Equal(0.9f, Managers.Audio.musicSource.gain, 3);

                // a press on the track sets it there, a drag follows the pointer, snapped to tens
                var input = g.Harness.Host.Input;
                // The press at 0.32 also has to take the focus from the music slider, which the
                // next check needs before the drag goes on.
                input.PointerDown(OnTrack(effects, 0.32f));
                g.Step();
                Assert.True(effects.HasFocus && !music.HasFocus);
                input.PointerMove(OnTrack(effects, 0.04f));
                g.Step();
                // Releasing half a track width left of the edge must still leave 0. The Right that
                // follows gives 10, so no negative level was kept behind the shown one.
                input.PointerUp(OnTrack(effects, -0.5f));
                g.Step();
                Assert.Equal(0, effects.Value);
                Assert.Equal(0f, Managers.Audio.soundSource.gain);
                g.Tap(Key.Right);
                Assert.Equal(10, effects.Value);

                // the pad's focus reaches a slider, and its Left and Right step it
                input.PadConnected = true;
                // Press and release get a frame each, so two calls with the same button count as
                // two presses and not one long hold.
                void Pad(PadButton b)
                {
                    input.SetPadButton(b, true);
                    g.Step();
                    input.SetPadButton(b, false);
                    g.Step();
                }
                // The number of Downs needed depends on the panel's layout, so it stops as soon as
                // the music slider is focused; the bound of six keeps a missing target from
                // looping forever.
                for (var i = 0; i < 6 && g.Runtime.UI.Focus.Current != music.padTarget; i++) Pad(PadButton.Down);
                Assert.Same(music.padTarget, g.Runtime.UI.Focus.Current);
                Assert.True(music.HasFocus);
                // From 90 the steps are 80, 70, 80. The focus must stay on the slider, since Left
                // and Right could otherwise move it away; the last Right returns to 90 for the
                // restart check.
                Pad(PadButton.Left);
                Pad(PadButton.Left);
                Pad(PadButton.Right);
                Assert.Equal(80, music.Value);
                Assert.Same(music.padTarget, g.Runtime.UI.Focus.Current);
                Pad(PadButton.Right);
            }
            // The first game is disposed by now, so these levels can only come from the shared
            // folder.
            using (var g = new ScreensGame(dataDirectory: data))
            {
                var (music, effects) = Open(g);
                Assert.Equal((90, 10), (music.Value, effects.Value));
                Assert.Equal(0.9f, Managers.Audio.musicSource.gain, 3);
                Assert.Equal(0.1f, Managers.Audio.soundSource.gain, 3);
                Assert.Contains("90%", music.valueText.text);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_controls_screen_over_the_panel_keeps_keys_and_presses_from_the_sliders_beneath()
    {
        using var g = new ScreensGame();
        var (music, effects) = Open(g);
        g.Tap(Key.Down);
        Assert.True(music.HasFocus);
        g.Tap(Key.C);
        var controls = Managers.UI.popUps.settingsPopUp.Find("ControlsScreen")!.GetComponent<ControlsMenu>()!;
        Assert.True(controls.gameObject.activeInHierarchy);

        // Left and Right on the controls screen, also as the key a slot waits for, leave the level alone
        g.Tap(Key.Left);
        // Clicking the slot makes it wait for a key, so the Right below is taken as a binding. The
        // Down and Left after it would focus the effects slider and step it to 90 if they leaked
        // through.
        g.Click(controls.rows[0].slots[1]);
        g.Tap(Key.Right);
        g.Tap(Key.Down);
        g.Tap(Key.Left);
        Assert.Equal((100, 100), (music.Value, effects.Value));
        Assert.True(music.HasFocus);

        // a press where the controls screen covers a track sets nothing
        var input = g.Harness.Host.Input;
        // A press that got through here would set the effects level to 10.
        input.PointerDown(OnTrack(effects, 0.1f));
        g.Step();
        input.PointerUp(OnTrack(effects, 0.1f));
        g.Step();
        Assert.Equal(100, effects.Value);

        // closed again, the focused slider steps as before
        g.Tap(Key.Escape);
        // Escape closes the controls screen alone; the panel beneath must still be open for the
        // next Left to work.
        Assert.False(controls.gameObject.activeInHierarchy);
        g.Tap(Key.Left);
        Assert.Equal(90, music.Value);
    }

    [Theory]
    [InlineData(73, 70)]
    [InlineData(500, 100)]
    [InlineData(-20, 0)]
    public void A_stored_level_off_the_steps_reads_as_the_nearest_one(int stored, int shown)
    {
        // The preference is written before the game reads it, so the rounding and the limits are
        // tested on loading: 73 goes to 70, 500 is held at 100 and -20 at 0.
        using var g = new ScreensGame(prefs: p => p.SetInt(AudioManager.MusicVolumeKey, stored));
        var (music, _) = Open(g);
        Assert.Equal(shown, music.Value);
        Assert.Equal(shown / 100f, Managers.Audio.musicSource.gain, 3);
    }

    [Fact]
    public void The_sound_switch_stays_the_master_mute_over_the_levels()
    {
        using var g = new ScreensGame(prefs: p => p.SetInt(AudioManager.SfxVolumeKey, 50));
        Open(g);
        var settings = Managers.UI.popUps.settingsPopUp.GetComponent<SettingsMenu>()!;
        settings.TurnUpDownSound();
        // Mute acts on volume while the slider's level lives in gain. Keeping them apart lets the
        // switch go off and on again without losing the 50 percent.
        Assert.Equal(0f, Managers.Audio.soundSource.volume);
        Assert.Equal(0.5f, Managers.Audio.soundSource.gain, 3);
        settings.TurnUpDownSound();
        Assert.True(Managers.Audio.soundSource.volume > 0f);
        Assert.Equal(0.5f, Managers.Audio.soundSource.gain, 3);
    }
}
