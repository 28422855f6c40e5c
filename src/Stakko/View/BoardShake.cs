using System.Numerics;
using Stakko.Engine;

namespace Stakko.View;

/// <summary>
/// A short shake of the camera (so of the board and its blocks, not the screens) after a big clear.
/// It follows a fixed pattern, draws nothing from the run's random source, runs in real time and puts
/// the camera back exactly where it was.
/// </summary>
public sealed class BoardShake : Component
{
    public float amplitude = 0.18f;
    public float seconds = 0.35f;

    private Vector3 _origin;
    private float _left;

    public bool IsShaking => _left > 0f;

    public void Begin()
    {
        if (!IsShaking) _origin = transform.position;
        _left = seconds;
    }

    protected override void Update()
    {
        if (!IsShaking) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            transform.position = _origin;
            return;
        }
        var t = seconds - _left;
        var a = amplitude * (_left / seconds);
        transform.position = _origin + new Vector3(MathF.Sin(t * 70f) * a, MathF.Cos(t * 53f) * a * 0.6f, 0f);
    }

    protected override void OnDisable()
    {
        if (!IsShaking) return;
        _left = 0f;
        transform.position = _origin;
    }
}
