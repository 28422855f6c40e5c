/*
 * Next deals the array from front to back and refills it once the index reaches the end, so each
 * run of seven draws from the first holds every kind once.
 */
using Stakko.Engine;

namespace Stakko.Board.Modern;

/// <summary>Deals the kinds from shuffled bags of all seven, one bag after another.</summary>
public sealed class PieceBag
{
    private readonly ShapeType[] _bag = new ShapeType[ModernPieces.Kinds];
    private readonly RandomSource _random;
    /// <summary>
    /// Starts past the end, so the first Next fills the bag.
    /// </summary>
    private int _next = ModernPieces.Kinds;

    public PieceBag(RandomSource random) => _random = random;

    public ShapeType Next()
    {
        if (_next >= _bag.Length) Refill();
        return _bag[_next++];
    }

    private void Refill()
    {
        for (var i = 0; i < _bag.Length; i++) _bag[i] = (ShapeType)i;
        for (var i = _bag.Length - 1; i > 0; i--)
        {
            // Slots above i are already settled.
            var j = _random.Range(0, i + 1);
            (_bag[i], _bag[j]) = (_bag[j], _bag[i]);
        }
        _next = 0;
    }
}
