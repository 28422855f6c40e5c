using Stakko.Engine;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

/// <summary>A row or cell effect: grows and fades out in game time, then ends its object.</summary>
public sealed class EffectFade : Component
{
    public float duration = 0.45f;
    public float startScale = 1f;
    public float endScale = 1.3f;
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
        var s = startScale + (endScale - startScale) * k;
        transform.localScale = _baseScale * s;
        if (_renderer != null) _renderer.color = new Color(_color.r, _color.g, _color.b, _color.a * (1f - k));
    }
}
