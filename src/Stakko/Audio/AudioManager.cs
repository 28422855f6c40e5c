using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Audio;

namespace Stakko.Audio;

/// <summary>The game's two sound channels and every clip, one operation per game sound.</summary>
public sealed class AudioManager : GameComponent
{
    public const string VolumeKey = "VOLUME";
    /// <summary>The player's levels, 0 to 100 percent in steps of 10, on top of the sound switch.</summary>
    public const string MusicVolumeKey = "MUSIC_VOLUME";
    public const string SfxVolumeKey = "SFX_VOLUME";
    public const int LevelStep = 10;

    public AudioClip? dropSound;
    public AudioClip? lineClearSound;
    public AudioChannel musicSource = null!;
    public AudioChannel soundSource = null!;
    public AudioClip? gameMusic;
    /// <summary>The music in play; the menu's music goes on when there is none.</summary>
    public AudioClip? gameMusicIngame;
    public AudioClip? uiClick;
    public AudioClip? winSound;
    public AudioClip? loseSound;
    public AudioClip? popUpOpen;
    public AudioClip? soundGood;
    public AudioClip? soundCool;
    public AudioClip? soundExcellent;
    public AudioClip? soundAmazing;

    protected override void Awake()
    {
        musicSource ??= Runtime.Audio.CreateChannel("Music");
        soundSource ??= Runtime.Audio.CreateChannel("Effects");
        musicSource.loop = true;
    }

    protected override void OnEnable()
    {
        var on = DataManager.GetFloat(VolumeKey, 1f) != 0f;
        soundSource.volume = on ? 0.4f : 0f;
        musicSource.volume = on ? 0.15f : 0f;
        musicSource.gain = Level(MusicVolumeKey) / 100f;
        soundSource.gain = Level(SfxVolumeKey) / 100f;
    }

    /// <summary>A level as kept, whole tens from 0 to 100; anything else kept there reads as the nearest.</summary>
    public int Level(string key) => Snap(DataManager.GetInt(key, 100));

    public static int Snap(int percent) => Math.Clamp((int)Math.Round(percent / (double)LevelStep) * LevelStep, 0, 100);

    /// <summary>Keeps a level and applies it at once: a short sound plays at it on its channel.</summary>
    public void SetLevel(string key, int percent)
    {
        percent = Snap(percent);
        DataManager.SetInt(key, percent);
        DataManager.Save();
        var channel = key == MusicVolumeKey ? musicSource : soundSource;
        channel.gain = percent / 100f;
        if (uiClick != null) channel.PlayOneShot(uiClick);
    }

    public void PlayGameMusic() => Play(musicSource, gameMusic);

    public void PlayMusicMenu()
    {
        if (musicSource.volume != 0f) musicSource.volume = 0.15f;
    }

    public void PlayMusicIngame()
    {
        if (musicSource.volume != 0f) musicSource.volume = 0.005f;
        // play has its own theme; music stopped by a game over stays stopped
        if (gameMusicIngame != null && musicSource.isPlaying && musicSource.clip != gameMusicIngame)
            Play(musicSource, gameMusicIngame);
    }

    /// <summary>A sprint starts the play theme from its beginning at the music volume as it is.</summary>
    public void PlayMusicSprint() => Play(musicSource, gameMusicIngame ?? gameMusic);

    public void StopGameMusic() => musicSource.Stop();

    public void PlayLoseSound()
    {
        StopGameMusic();
        Play(soundSource, loseSound);
    }

    public void PlayWinSound()
    {
        StopGameMusic();
        Play(soundSource, winSound);
    }

    public void PlayUIClick() => Play(soundSource, uiClick);

    public void PlayDropSound()
    {
        // a drop never cuts a clear, a click or a voice short
        if (soundSource.isPlaying) return;
        Play(soundSource, dropSound);
    }

    public void PlayLineClearSound() => Play(soundSource, lineClearSound);

    public void PlaySoundGood() => Play(soundSource, soundGood);

    public void PlaySoundCool() => Play(soundSource, soundCool);

    public void PlaySoundExcellent() => Play(soundSource, soundExcellent);

    public void PlaySoundAmazing() => Play(soundSource, soundAmazing);

    /// <summary>Layers the clip over whatever the effects channel plays.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip != null) soundSource.PlayOneShot(clip);
    }

    public void SetSoundFxVolume(float value) => AddVolume(soundSource, value);

    public void SetSoundMusicVolume(float value) => AddVolume(musicSource, value);

    public void PlaySplashScreenSound() { }

    public void PlayPopUpOpenSound() { }

    public void PlayPopUpCloseSound() { }

    private static void Play(AudioChannel channel, AudioClip? clip)
    {
        if (clip == null) return;
        channel.clip = clip;
        channel.Play();
    }

    private static void AddVolume(AudioChannel channel, float value)
    {
        var v = channel.volume + value;
        if (v >= 0f && v <= 1f) channel.volume = v;
    }
}
