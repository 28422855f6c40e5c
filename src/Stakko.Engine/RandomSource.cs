namespace Stakko.Engine;

/// <summary>The one source of random draws; seeded runs repeat exactly.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed.HasValue ? new Random(seed.Value) : new Random();

    /// <summary>Integer from min up to but excluding max; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float between min and max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)(_random.Next(0, 16777217) / 16777216.0);

    /// <summary>Float in [0, 1].</summary>
    public float value => Range(0f, 1f);

    public double NextDouble() => _random.NextDouble();
}
