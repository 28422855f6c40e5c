namespace Stakko.Engine.Rendering;

/// <summary>Orthographic camera: size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Hex(0x101426);

    protected override void Awake() => Runtime.MainCamera ??= this;

    protected override void OnDestroy()
    {
        if (Runtime.MainCamera == this) Runtime.MainCamera = null;
    }
}
