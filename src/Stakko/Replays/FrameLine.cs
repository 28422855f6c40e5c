using System.Numerics;
using Stakko.Engine.Input;

namespace Stakko.Replays;

/// <summary>One frame line of a recording: what changed at that frame. Points are window pixels here.</summary>
public sealed class FrameLine
{
    public long Frame;
    public double? Delta;
    public (int Width, int Height)? Screen;
    public List<Key>? Down;
    public List<Key>? Up;
    public List<Key>? Held;
    // reference-space points, turned into pixels with the screen size of their frame
    public Vector2d? Move;
    public Vector2d? Press;
    public Vector2d? Release;
    public bool? PointerHeld;
    // presses (true) and releases in order, where press and release alone cannot say them
    public List<(bool Down, Vector2d At)>? Pointer;
    public List<(int Id, TouchPhase Phase, Vector2d At)>? Touches;
    public bool? PadConnected;
    public bool? Focused;
    public List<PadButton>? Pad;
}

/// <summary>A point kept in double precision, so window pixels come back exactly.</summary>
public readonly record struct Vector2d(double X, double Y)
{
    public Vector2 ToPixels(int width, int height)
        => new(RecordingFormat.ToPixels(X, width, RecordingFormat.Reference.X), RecordingFormat.ToPixels(Y, height, RecordingFormat.Reference.Y));
}
