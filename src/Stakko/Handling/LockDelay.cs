namespace Stakko.Handling;

/// <summary>
/// A landed piece locks after <see cref="Delay"/> seconds on the ground; a move or turn restarts the
/// wait, at most <see cref="MaxResets"/> times per piece, so no piece can be kept alive for ever.
/// </summary>
public sealed class LockDelay
{
    public float Delay = 0.5f;
    public int MaxResets = 15;

    public float Grounded { get; private set; }
    public int ResetsUsed { get; private set; }

    public bool Expired => Grounded >= Delay;

    public void NewPiece()
    {
        Grounded = 0f;
        ResetsUsed = 0;
    }

    public void Tick(float dt) => Grounded += dt;

    /// <summary>A move or turn while on the ground; tells whether the wait started over.</summary>
    public bool TryReset()
    {
        if (ResetsUsed >= MaxResets) return false;
        ResetsUsed++;
        Grounded = 0f;
        return true;
    }

    /// <summary>The piece left the ground by falling: the wait starts over without using a reset.</summary>
    public void Airborne() => Grounded = 0f;
}
