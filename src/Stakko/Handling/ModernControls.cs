namespace Stakko.Handling;

/// <summary>What the player asks of the falling piece in one frame.</summary>
public struct ModernControls
{
    public bool LeftHeld;
    public bool RightHeld;
    public bool LeftPressed;
    public bool RightPressed;
    public bool SoftDrop;
    public bool HardDrop;
    public bool RotateClockwise;
    public bool RotateCounterClockwise;
    public bool Hold;
}
