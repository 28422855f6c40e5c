namespace Stakko.Engine.Input;

/// <summary>Buttons of the first gamepad; the left stick arrives as the four directions.</summary>
public enum PadButton
{
    None = 0,
    Left, Right, Up, Down,
    /// <summary>The bottom face button (confirm).</summary>
    South,
    /// <summary>The right face button (back).</summary>
    East,
    /// <summary>The left face button.</summary>
    West,
    /// <summary>The top face button.</summary>
    North,
    LeftShoulder, RightShoulder,
    Start, Select,
    Count,
}
