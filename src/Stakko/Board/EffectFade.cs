using Stakko.Engine;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

/// <summary>
/// A row or cell effect: changes size and fades out in game time, then ends its object. A row's
/// flash stays bright for a moment, then squeezes flat as the row goes.
/// </summary>
public sealed class EffectFade : Component
{
    public float duration = 0.45f;
    public float startScale = 1f;
    public float endScale = 1.3f;
    /// <summary>The end scale of the height when it differs from the width's.</summary>
    public float? endScaleY;
    /// <summary>Share of the time spent at full brightness before the fade.</summary>
    public float hold;
    private SpriteRenderer? _renderer;
    private BaseObject? _baseObject;
    private float _elapsed;
    private Color _color;
    private System.Numerics.Vector3 _baseScale;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _baseObject = GetComponent<BaseObject>();
        _color = _renderer?.color ?? Color.White;
        _baseScale = transform.localScale;
    }

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        var k = duration <= 0f ? 1f : Math.Min(1f, _elapsed / duration);
        Apply(k);
        if (k < 1f) return;
        if (_baseObject != null) _baseObject.Disable();
        else gameObject.SetActive(false);
    }

    private void Apply(float k)
    {
        var t = hold >= 1f ? 0f : Math.Max(0f, (k - hold) / (1f - hold));
        var sx = startScale + (endScale - startScale) * t;
        var sy = startScale + ((endScaleY ?? endScale) - startScale) * t;
        transform.localScale = new System.Numerics.Vector3(_baseScale.X * sx, _baseScale.Y * sy, _baseScale.Z);
        if (_renderer != null) _renderer.color = new Color(_color.r, _color.g, _color.b, _color.a * (1f - t));
    }
}
