using System.Text;

namespace Quibo.Rules;

/// <summary>The draws a round makes: a float in [0, 1] with both ends possible, an integer in [min, max).</summary>
public interface IRoundRandom
{
    float Value();

    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// A round's own random stream: xoshiro128** seeded through SplitMix64. Written out here rather than
/// taken from the runtime so that a seed gives the same draws on every build, machine and runtime, which
/// the server's re-play of a round relies on.
/// </summary>
public sealed class RoundRandom : IRoundRandom
{
    private uint _s0, _s1, _s2, _s3;

    public RoundRandom(ulong seed)
    {
        var x = seed;
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // The all-zero state would only ever give zeros.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>A float uniformly in [0, 1]: 2^24 + 1 equally likely steps, so 0 and 1 are both reachable.</summary>
    public float Value() => Below((1u << 24) + 1) / (float)(1 << 24);

    /// <summary>An integer uniformly in [min, max); min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return (int)(minInclusive + (long)Below((uint)((long)maxExclusive - minInclusive)));
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    // Uniform in [0, bound) without modulo bias (Lemire's multiply-and-reject).
    private uint Below(uint bound)
    {
        var m = (ulong)NextUInt() * bound;
        var low = (uint)m;
        if (low < bound)
        {
            var threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The seed of a round: bound to the player it was played by and to the round's own nonce, so that a
    /// recorded round cannot be passed off as another player's, nor its birds changed without changing its id.
    /// </summary>
    public static ulong SeedFor(string playerId, ulong nonce)
    {
        var text = Encoding.UTF8.GetBytes($"quibo-round/{playerId}/{nonce:x16}");
        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(text, hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    /// <summary>The stream for what a round only shows (light places, voices), kept apart from the birds' stream.</summary>
    public static ulong PresentationSeed(ulong roundSeed) => roundSeed ^ 0x5851F42D4C957F2DUL;
}
