namespace Stakko.Engine.Rendering;

/// <summary>Orthographic camera: size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Hex(0x101426);
    /// <summary>How much larger the window's layout draws the world than the size says; drawing only.</summary>
    public float viewZoom = 1f;

    /// <summary>Reference pixels per world unit as drawn.</summary>
    public float PixelsPerUnit => Viewport.ReferenceHeight / (2f * Math.Max(0.0001f, orthographicSize)) * viewZoom;

    protected override void Awake() => Runtime.MainCamera ??= this;

    protected override void OnDestroy()
    {
        if (Runtime.MainCamera == this) Runtime.MainCamera = null;
    }
}
