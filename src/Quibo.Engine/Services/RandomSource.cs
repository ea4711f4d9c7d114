namespace Quibo.Engine;

/// <summary>
/// The engine's random numbers (one source per engine, <see cref="GameEngine.Random"/>): floats in
/// [0, 1] with both ends possible, ints in [min, max). Seeded, it draws the same numbers on every run
/// (reproducible scripted runs); the host reads the seed from <see cref="SeedVariable"/>.
/// </summary>
public sealed class RandomSource
{
    /// <summary>Set to a whole number, makes every run draw the same numbers.</summary>
    public const string SeedVariable = "QUIBO_RNG_SEED";

    private readonly Random _random;

    /// <param name="seed">A seed for the same numbers on every run; none for numbers that differ each run.</param>
    public RandomSource(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : new Random();
        IsSeeded = seed is not null;
    }

    /// <summary>The seed in <see cref="SeedVariable"/>, when the environment gives a whole number.</summary>
    public static int? SeedFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), System.Globalization.CultureInfo.InvariantCulture, out var seed) ? seed : null;

    /// <summary>The numbers repeat from run to run.</summary>
    public bool IsSeeded { get; }

    /// <summary>Tests may replace the floats, for example with a scripted sequence.</summary>
    public Func<float>? ValueOverride { get; set; }

    /// <summary>A float uniformly in [0, 1], inclusive of both ends.</summary>
    public float Value
    {
        get
        {
            if (ValueOverride is { } f) return f();
            // 2^24 + 1 equally likely steps: 0 and 1 are both reachable.
            return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        }
    }

    /// <summary>An integer uniformly in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
