namespace Stakko.Engine.UI;

/// <summary>
/// Root of a UI tree drawn above the world. Positions below it are reference-space coordinates
/// relative to the centre of the 1080×1920 reference space; higher sortingOrder draws on top.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}
