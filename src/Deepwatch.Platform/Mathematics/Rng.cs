namespace Deepwatch.Platform.Mathematics;

/// <summary>Seedable uniform random numbers; one per engine so runs can be replayed.</summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int seed)
    {
        _random = new Random(seed);
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [min, max); max at or below min gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A real number in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // Draw on a grid that reaches 1 exactly so the upper end can come up too.
        const int steps = 1 << 24;
        float t = _random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A real number in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
