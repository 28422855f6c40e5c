/*
 * Plays game audio through raylib, keeping one main clip per channel plus overlapping one-shots.
 * Both play paths get their clip from a loader that reads the file on first use and caches it
 * until disposal, so the first play of a clip bears the cost of loading. Main clips are remembered
 * by channel so that later stop and volume calls can reach them; one-shots are not. Streamed music
 * also needs the update call to run regularly while it plays.
 */
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Audio;
using Stakko.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Sound through raylib: looping clips stream as music, others play as sounds; one-shots use a
/// few aliases per clip so they can overlap. Without a device everything is silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int AliasesPerClip = 4;
    // frames of a music stream's buffer: the device's own small default runs dry when a frame is slow
    private const int StreamBufferFrames = 8192;

    private sealed class Loaded
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int NextAlias;
        public Music Music;
        public bool IsMusic;
    }

    private readonly Dictionary<string, Loaded> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Several clip objects with the same path map to one Loaded here, so ownership stays with
    /// _clips, which holds each Loaded once.
    /// </summary>
    private readonly Dictionary<AudioClip, Loaded> _soundByClip = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Loaded> _musicByClip = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Loaded Clip, float Volume)> _main = new();
    private readonly Dictionary<int, float> _volumes = new();

    public RaylibAudioDevice(ILogger log)
    {
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
        if (!IsReady) log.Info("No sound device: the game runs silent.");
        else RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    public bool IsReady { get; }

    /// <summary>
    /// Returns null without a device, a path or an existing file, and callers then play nothing. A
    /// missing file is not remembered, so the next play looks for it again.
    /// </summary>
    private Loaded? Get(AudioClip clip, bool music)
    {
        if (!IsReady || clip.Path == null) return null;
        // a clip played again is found by the clip itself: no key text is made per play
        var seen = music ? _musicByClip : _soundByClip;
        if (seen.TryGetValue(clip, out var known)) return known;
        if (!File.Exists(clip.Path)) return null;
        // The prefix keeps a file's streamed and in-memory forms apart, as one path may be played
        // both looping and not.
        var key = (music ? "m:" : "s:") + clip.Path;
        if (_clips.TryGetValue(key, out var l))
        {
            seen[clip] = l;
            return l;
        }
        l = new Loaded { IsMusic = music };
        if (music)
        {
            l.Music = RL.LoadMusicStream(clip.Path);
            l.Music.Looping = true;
        }
        else
        {
            l.Sound = RL.LoadSound(clip.Path);
            l.Aliases = new Sound[AliasesPerClip];
            for (var i = 0; i < AliasesPerClip; i++) l.Aliases[i] = RL.LoadSoundAlias(l.Sound);
        }
        _clips[key] = l;
        seen[clip] = l;
        return l;
    }

    public void Play(int channel, AudioClip clip, float volume, bool loop)
    {
        // Stopping comes before the lookup, so the channel's old clip ends even when the new one
        // cannot be loaded.
        Stop(channel);
        var l = Get(clip, loop);
        if (l == null) return;
        if (l.IsMusic)
        {
            RL.SetMusicVolume(l.Music, volume);
            RL.PlayMusicStream(l.Music);
        }
        else
        {
            RL.SetSoundVolume(l.Sound, volume);
            RL.PlaySound(l.Sound);
        }
        _main[channel] = (l, volume);
        _volumes[channel] = volume;
    }

    public void PlayOneShot(int channel, AudioClip clip, float volume)
    {
        var l = Get(clip, false);
        if (l == null) return;
        var alias = l.Aliases[l.NextAlias];
        // Aliases are taken in turn: 0, 1, 2, 3, then 0 again, so a fifth one-shot takes over the
        // alias of the first.
        l.NextAlias = (l.NextAlias + 1) % l.Aliases.Length;
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
    }

    public void Stop(int channel)
    {
        if (!_main.TryGetValue(channel, out var m)) return;
        if (m.Clip.IsMusic) RL.StopMusicStream(m.Clip.Music);
        else RL.StopSound(m.Clip.Sound);
        _main.Remove(channel);
    }

    public void SetVolume(int channel, float volume)
    {
        _volumes[channel] = volume;
        if (!_main.TryGetValue(channel, out var m)) return;
        if (m.Clip.IsMusic) RL.SetMusicVolume(m.Clip.Music, volume);
        else RL.SetSoundVolume(m.Clip.Sound, volume);
    }

    public void Update()
    {
        // Streams hold only a part of the music and must be refilled; sounds are wholly in memory
        // and need nothing here.
        foreach (var (_, m) in _main)
            if (m.Clip.IsMusic) RL.UpdateMusicStream(m.Clip.Music);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var l in _clips.Values)
        {
            if (l.IsMusic) RL.UnloadMusicStream(l.Music);
            else
            {
                // Aliases share the sample data of their sound, so they go before it.
                foreach (var a in l.Aliases) RL.UnloadSoundAlias(a);
                RL.UnloadSound(l.Sound);
            }
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
