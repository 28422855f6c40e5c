using Stakko.Board;
using Stakko.Engine;

namespace Stakko.Handling;

/// <summary>
/// Deals the kinds from shuffled bags of all seven, one bag after another; or, replaying, the kinds a
/// recorded game was dealt, in their order. What it deals can be written down for a replay.
/// </summary>
public sealed class PieceBag
{
    private readonly ShapeType[] _bag = new ShapeType[ModernPieces.Kinds];
    private readonly RandomSource _random;
    private readonly IReadOnlyList<ShapeType>? _dealt;
    private int _next = ModernPieces.Kinds;
    private int _replayed;

    public PieceBag(RandomSource random) => _random = random;

    /// <summary>Deals <paramref name="dealt"/> in order, then bags of its own.</summary>
    public PieceBag(IReadOnlyList<ShapeType> dealt)
    {
        _dealt = dealt;
        _random = new RandomSource(0);
    }

    /// <summary>Where each kind dealt is written down, when set.</summary>
    public List<ShapeType>? Log { get; set; }

    public ShapeType Next()
    {
        ShapeType kind;
        if (_dealt != null && _replayed < _dealt.Count)
        {
            kind = _dealt[_replayed++];
        }
        else
        {
            if (_next >= _bag.Length) Refill();
            kind = _bag[_next++];
        }
        Log?.Add(kind);
        return kind;
    }

    private void Refill()
    {
        for (var i = 0; i < _bag.Length; i++) _bag[i] = (ShapeType)i;
        for (var i = _bag.Length - 1; i > 0; i--)
        {
            var j = _random.Range(0, i + 1);
            (_bag[i], _bag[j]) = (_bag[j], _bag[i]);
        }
        _next = 0;
    }
}
