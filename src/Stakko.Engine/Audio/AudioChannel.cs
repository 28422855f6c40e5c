namespace Stakko.Engine.Audio;

/// <summary>
/// One sound channel: a main clip that play replaces, plus layered one-shots.
/// isPlaying follows the clips' lengths on the real clock, so it answers without a device.
/// </summary>
public sealed class AudioChannel
{
    private readonly AudioSystem _system;
    private float _volume = 1f;
    private float _gain = 1f;
    /// <summary>
    /// Negative infinity lies before any clock time, so a fresh channel is not playing.
    /// </summary>
    private double _mainEnds = double.NegativeInfinity;
    private double _oneShotsEnd = double.NegativeInfinity;
    private bool _mainPlaying;

    internal AudioChannel(AudioSystem system, int id, string name)
    {
        _system = system;
        Id = id;
        this.name = name;
    }

    public int Id { get; }
    public string name { get; }
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _system.Device.SetVolume(Id, _volume * _gain);
        }
    }

    /// <summary>The player's level for this channel (0 to 1), on top of the volume the game sets.</summary>
    public float gain
    {
        get => _gain;
        set
        {
            _gain = Math.Clamp(value, 0f, 1f);
            _system.Device.SetVolume(Id, _volume * _gain);
        }
    }

    public bool isPlaying
    {
        get
        {
            var now = _system.Clock.RealTime;
            // A looping clip ignores its end time and counts as playing until Stop or until loop
            // is turned off.
            var main = _mainPlaying && (loop || now < _mainEnds);
            return main || now < _oneShotsEnd;
        }
    }

    public void Play()
    {
        if (clip == null) return;
        _mainPlaying = true;
        _mainEnds = _system.Clock.RealTime + clip.length;
        _system.Device.Play(Id, clip, _volume * _gain, loop);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        _oneShotsEnd = Math.Max(_oneShotsEnd, _system.Clock.RealTime + oneShot.length);
        _system.Device.PlayOneShot(Id, oneShot, _volume * _gain * Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        _mainPlaying = false;
        _oneShotsEnd = double.NegativeInfinity;
        _system.Device.Stop(Id);
    }
}
