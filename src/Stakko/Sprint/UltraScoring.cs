namespace Stakko.Sprint;

/// <summary>
/// The score attack's rule: a lock that clears rows scores 100, 300, 500 or 800 for one to four rows;
/// each clear that follows a clear by the piece before adds 50 for every clear of the chain before it.
/// A lock that clears nothing breaks the chain.
/// </summary>
public sealed class UltraScoring
{
    public const double Seconds = 120;
    public const string BestKey = "ULTRA_BEST";
    public const int ChainBonus = 50;
    private static readonly int[] RowPoints = [0, 100, 300, 500, 800];

    /// <summary>Clears in a row so far, the last lock's included.</summary>
    public int Chain { get; private set; }

    /// <summary>Points for a lock that removed <paramref name="rows"/> rows.</summary>
    public int Locked(int rows)
    {
        if (rows <= 0)
        {
            Chain = 0;
            return 0;
        }
        var points = RowPoints[Math.Min(rows, RowPoints.Length - 1)] + ChainBonus * Chain;
        Chain++;
        return points;
    }
}
