/*
 * Creates channels and gives them one shared clock and device; channels look the device up on each
 * call, so a replaced one serves later calls.
 */
namespace Stakko.Engine.Audio;

public sealed class AudioSystem
{
    private readonly List<AudioChannel> _channels = new();

    internal AudioSystem(Clock clock, IAudioDevice device)
    {
        Clock = clock;
        Device = device;
    }

    internal Clock Clock { get; }
    public IAudioDevice Device { get; internal set; }
    public IReadOnlyList<AudioChannel> Channels => _channels;

    public AudioChannel CreateChannel(string name)
    {
        // The count before adding makes Id equal the channel's index in Channels.
        var c = new AudioChannel(this, _channels.Count, name);
        _channels.Add(c);
        return c;
    }
}
