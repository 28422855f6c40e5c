using System.Numerics;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>Gently grows and shrinks its object in real time, to draw the eye (the new-best line).</summary>
public sealed class Pulse : Component
{
    public float amount = 0.08f;
    public float perSecond = 1.6f;

    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        var s = 1f + amount * (0.5f - 0.5f * MathF.Cos(_t * perSecond * 2f * MathF.PI));
        transform.localScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisable() => transform.localScale = Vector3.One;
}
