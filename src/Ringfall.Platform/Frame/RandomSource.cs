namespace Ringfall.Platform.Frame;

/// <summary>Seedable uniform random numbers: a run with a given seed repeats every draw.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed) { _random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    /// <summary>Uniform integer in [min, max), the maximum excluded; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value() => (float)_random.NextDouble();
}
