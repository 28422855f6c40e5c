namespace Stakko.Handling;

/// <summary>
/// Held Left or Right: one step at the press, then after <see cref="Delay"/> seconds one step every
/// <see cref="Repeat"/> seconds (a repeat of 0 goes straight to the wall). The direction pressed last wins.
/// </summary>
public sealed class AutoShift
{
    /// <summary>Steps that mean "as far as it goes".</summary>
    public const int ToWall = 100;

    public float Delay = 0.17f;
    public float Repeat = 0.05f;

    private int _direction;
    private float _held;
    private int _repeats;

    /// <summary>Signed steps to make this frame: negative to the left.</summary>
    public int Update(bool leftHeld, bool rightHeld, bool leftPressed, bool rightPressed, float dt)
    {
        if (leftPressed || rightPressed)
        {
            _direction = rightPressed && !leftPressed ? 1 : -1;
            _held = 0f;
            _repeats = 0;
            return _direction;
        }
        var still = _direction < 0 ? leftHeld : _direction > 0 && rightHeld;
        if (!still)
        {
            // the other key may still be held: it takes over, charging from now
            _direction = leftHeld ? -1 : rightHeld ? 1 : 0;
            _held = 0f;
            _repeats = 0;
            return 0;
        }
        _held += dt;
        if (_held < Delay) return 0;
        if (Repeat <= 0f) return _direction * ToWall;
        var due = 1 + (int)((_held - Delay) / Repeat);
        var steps = due - _repeats;
        _repeats = due;
        return _direction * steps;
    }

    public void Reset()
    {
        _direction = 0;
        _held = 0f;
        _repeats = 0;
    }
}
