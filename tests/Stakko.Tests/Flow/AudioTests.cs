/*
 * Runs the game's audio manager inside a fresh harness and reads back its two sources, one for
 * effects and one for music. Each test steps a frame before it touches a sound. It then calls a
 * play or volume method and judges the result by the volume, clip or playing flag left on the
 * source.
 */
using Stakko.Audio;
using Stakko.Core;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Flow;

public sealed class AudioTests
{
    [Fact]
    public void With_the_sound_off_menu_and_play_music_stay_silent()
    {
        // The stored volume has to be zero before the scene loads, so it is written through the
        // beforeLoad hook.
        using var h = new GameHarness(beforeLoad: rt => rt.Prefs.SetFloat(AudioManager.VolumeKey, 0f));
        h.Step();
        var audio = Managers.Audio;
        Assert.Equal(0f, audio.soundSource.volume);

        audio.PlayMusicMenu();
        Assert.Equal(0f, audio.musicSource.volume);
        audio.PlayMusicIngame();
        Assert.Equal(0f, audio.musicSource.volume);
    }

    [Fact]
    public void With_the_sound_on_the_menu_and_play_music_volumes_apply()
    {
        using var h = new GameHarness();
        h.Step();
        var audio = Managers.Audio;
        Assert.Equal(0.4f, audio.soundSource.volume);
        audio.PlayMusicIngame();
        Assert.Equal(0.005f, audio.musicSource.volume);
        audio.PlayMusicMenu();
        Assert.Equal(0.15f, audio.musicSource.volume);
    }

    [Fact]
    public void A_drop_does_not_cut_a_line_clear_or_a_click_short()
    {
        using var h = new GameHarness();
        h.Step();
        var audio = Managers.Audio;
        var fx = audio.soundSource;

        audio.PlayLineClearSound();
        audio.PlayDropSound();
        Assert.Same(audio.lineClearSound, fx.clip);

        // Once the line clear has run out, the click is what holds the drop back. The clip still
        // reads as the line clear afterwards, because PlaySound does not replace it and the drop
        // was refused.
        h.StepSeconds(audio.lineClearSound!.length + 0.05);
        audio.PlaySound(audio.uiClick);
        audio.PlayDropSound();
        Assert.Same(audio.lineClearSound, fx.clip);

        h.StepSeconds(audio.uiClick!.length + 0.05);
        audio.PlayDropSound();
        Assert.Same(audio.dropSound, fx.clip);
    }

    /// <summary>
    /// A step that would leave the range is ignored, not clamped: 0.8 + 0.3 stays 0.8, while 0.7 +
    /// 0.3 lands on 1 and applies.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.3f, 0.8f)]
    [InlineData(0.7f, 0.3f, 1.0f)]
    [InlineData(0.2f, -0.3f, 0.2f)]
    [InlineData(0.5f, -0.5f, 0f)]
    public void Volume_steps_apply_only_within_0_to_1(float start, float step, float expected)
    {
        using var h = new GameHarness();
        h.Step();
        var audio = Managers.Audio;
        audio.soundSource.volume = start;
        audio.musicSource.volume = start;

        audio.SetSoundFxVolume(step);
        audio.SetSoundMusicVolume(step);

        Assert.Equal(expected, audio.soundSource.volume, 5);
        Assert.Equal(expected, audio.musicSource.volume, 5);
    }

    [Fact]
    public void The_win_and_lose_sounds_stop_the_music()
    {
        using var h = new GameHarness();
        h.Step();
        var audio = Managers.Audio;
        audio.PlayGameMusic();
        Assert.True(audio.musicSource.isPlaying);

        audio.PlayLoseSound();

        Assert.False(audio.musicSource.isPlaying);
        Assert.Same(audio.loseSound, audio.soundSource.clip);
    }
}
