namespace Stakko.Sprint;

/// <summary>The race against the best sprint: that run's row times, and how many rows it had cleared by a moment of this one.</summary>
public sealed class SprintRace
{
    // the best run's row times, in hundredths, taken at the start of each sprint
    private readonly List<long> _splits = new(1000);
    private int _rows;

    /// <summary>A best run with its row times was found at the start.</summary>
    public bool Racing { get; private set; }

    /// <summary>Takes the row times of the best of <paramref name="records"/> (best first); null races nothing.</summary>
    public void Take(IReadOnlyList<Records.RunRecord>? records)
    {
        _splits.Clear();
        _rows = 0;
        Racing = false;
        if (records == null || records.Count == 0 || records[0].Splits.Count == 0) return;
        _splits.AddRange(records[0].Splits);
        Racing = true;
    }

    /// <summary>Rows the best run had cleared <paramref name="hundredths"/> into it; time only moves on.</summary>
    public int RowsBy(long hundredths)
    {
        while (_rows < _splits.Count && _splits[_rows] <= hundredths) _rows++;
        return _rows;
    }
}
