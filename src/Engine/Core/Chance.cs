namespace Tumble.Engine;

/// <summary>The one seeded source of randomness of a world.</summary>
public sealed class Chance(int seed)
{
    private Random _random = new(seed);

    /// <summary>A value in [0, 1).</summary>
    public float Value() => (float)_random.NextDouble();

    /// <summary>An integer from a to b inclusive, each equally likely.</summary>
    public int Range(int a, int b) => a > b ? Range(b, a) : _random.Next(a, b + 1);
}
