namespace Quibo.Engine;

/// <summary>Random numbers for the game: floats in [0, 1] with both ends possible, ints in [min, max).</summary>
public static class Rng
{
    /// <summary>Set to a whole number, makes every run draw the same numbers (reproducible scripted runs).</summary>
    public const string SeedVariable = "QUIBO_RNG_SEED";

    private static Random _random = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var seed) ? new Random(seed) : new Random();

    /// <summary>The numbers repeat from run to run (<see cref="SeedVariable"/> was set at start).</summary>
    public static bool SeededFromEnvironment { get; } = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out _);

    /// <summary>Tests may replace the source, for example with a scripted sequence.</summary>
    public static Func<float>? ValueOverride { get; set; }

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float uniformly in [0, 1], inclusive of both ends.</summary>
    public static float Value
    {
        get
        {
            if (ValueOverride is { } f) return f();
            // 2^24 + 1 equally likely steps: 0 and 1 are both reachable.
            return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        }
    }

    /// <summary>An integer uniformly in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public static Guid NewGuid() => Guid.NewGuid();
}
