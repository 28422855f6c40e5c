namespace Stakko.Replays;

/// <summary>A recording that cannot be replayed: the message says why, in one line.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message) : base(message) { }
}
