/*
 * Defines the sound output that channels drive by number, with a do-nothing version for running
 * silently.
 */
namespace Stakko.Engine.Audio;

/// <summary>The sound output of a backend; the null device plays nothing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    void Play(int channel, AudioClip clip, float volume, bool loop);
    /// <summary>
    /// The volume arrives with the channel's own volume already multiplied in.
    /// </summary>
    void PlayOneShot(int channel, AudioClip clip, float volume);
    void Stop(int channel);
    void SetVolume(int channel, float volume);
    void Update();
}

public sealed class NullAudioDevice : IAudioDevice
{
    /// <summary>
    /// Holds no state, so one instance can serve any number of audio systems.
    /// </summary>
    public static readonly NullAudioDevice Instance = new();
    public bool IsReady => false;
    public void Play(int channel, AudioClip clip, float volume, bool loop) { }
    public void PlayOneShot(int channel, AudioClip clip, float volume) { }
    public void Stop(int channel) { }
    public void SetVolume(int channel, float volume) { }
    public void Update() { }
}
