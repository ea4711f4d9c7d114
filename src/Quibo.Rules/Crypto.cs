using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Quibo.Rules;

/// <summary>
/// SHA-256 (FIPS 180-4) in managed code. The game hashes a few short texts (round seeds, replay
/// checksums, the device id, session tickets); on Linux the platform's SHA-256 would load OpenSSL for
/// that, whose library and tables stay resident for the whole session (several MiB).
/// </summary>
public static class Sha256
{
    public const int HashBytes = 32;

    private static readonly uint[] RoundConstants =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    /// <summary>Writes the hash of <paramref name="source"/> to the first 32 bytes of <paramref name="destination"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (destination.Length < HashBytes) throw new ArgumentException($"the hash needs {HashBytes} bytes", nameof(destination));
        Span<uint> state = [0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19];
        Span<uint> schedule = stackalloc uint[64];
        var whole = source.Length - source.Length % 64;
        for (var at = 0; at < whole; at += 64) Compress(state, schedule, source.Slice(at, 64));
        // The tail, the 0x80 marker, zeroes, and the message's length in bits: one block or two.
        Span<byte> last = stackalloc byte[128];
        last.Clear();
        var tail = source[whole..];
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        var blocks = tail.Length < 56 ? 1 : 2;
        BinaryPrimitives.WriteUInt64BigEndian(last.Slice(blocks * 64 - 8), (ulong)source.Length * 8);
        for (var b = 0; b < blocks; b++) Compress(state, schedule, last.Slice(b * 64, 64));
        for (var i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(destination.Slice(i * 4), state[i]);
    }

    public static byte[] HashData(ReadOnlySpan<byte> source)
    {
        var hash = new byte[HashBytes];
        HashData(source, hash);
        return hash;
    }

    private static void Compress(Span<uint> state, Span<uint> w, ReadOnlySpan<byte> block)
    {
        for (var i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block.Slice(i * 4));
        for (var i = 16; i < 64; i++)
        {
            var s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            var s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint a = state[0], b = state[1], c = state[2], d = state[3], e = state[4], f = state[5], g = state[6], h = state[7];
        for (var i = 0; i < 64; i++)
        {
            var t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25))
                + ((e & f) ^ (~e & g)) + RoundConstants[i] + w[i];
            var t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22))
                + ((a & b) ^ (a & c) ^ (b & c));
            h = g;
            g = f;
            f = e;
            e = d + t1;
            d = c;
            c = b;
            b = a;
            a = t1 + t2;
        }
        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
        state[4] += e;
        state[5] += f;
        state[6] += g;
        state[7] += h;
    }
}

/// <summary>
/// AES (FIPS 197) in CBC mode with PKCS #7 padding, in managed code: byte for byte what the platform's
/// <c>Aes.EncryptCbc</c>/<c>DecryptCbc</c> give, without loading OpenSSL on Linux. The rounds work on
/// the state's four columns as 32-bit words with the usual combined tables (S-box, row shift and column
/// mix in one look-up), computed once from the S-box. A ciphertext that does not decrypt (wrong length,
/// broken padding) raises <see cref="CryptographicException"/>.
/// </summary>
public static class AesCbc
{
    public const int BlockBytes = 16;

    private static readonly byte[] SBox = BuildSBox();
    private static readonly byte[] InverseSBox = Invert(SBox);
    /// <summary>Column j of SubBytes then MixColumns for the byte x: (2s, s, s, 3s) from the top byte down.</summary>
    private static readonly uint[] Encrypting = BuildTable(SBox, 2, 1, 1, 3);
    /// <summary>The same for the inverse: (14s', 9s', 13s', 11s') with s' from the inverse S-box.</summary>
    private static readonly uint[] Decrypting = BuildTable(InverseSBox, 14, 9, 13, 11);

    /// <summary>
    /// The S-box: the multiplicative inverse in GF(2^8) followed by the affine map. p walks the field's
    /// non-zero elements by multiplying by 3 and q by dividing by 3, so that q = 1/p all along.
    /// </summary>
    private static byte[] BuildSBox()
    {
        var box = new byte[256];
        byte p = 1, q = 1;
        do
        {
            p = (byte)(p ^ (p << 1) ^ ((p & 0x80) != 0 ? 0x1B : 0));
            q ^= (byte)(q << 1);
            q ^= (byte)(q << 2);
            q ^= (byte)(q << 4);
            if ((q & 0x80) != 0) q ^= 0x09;
            box[p] = (byte)(q ^ RotateLeft(q, 1) ^ RotateLeft(q, 2) ^ RotateLeft(q, 3) ^ RotateLeft(q, 4) ^ 0x63);
        }
        while (p != 1);
        box[0] = 0x63;
        return box;
    }

    private static byte[] Invert(byte[] box)
    {
        var inverse = new byte[256];
        for (var i = 0; i < 256; i++) inverse[box[i]] = (byte)i;
        return inverse;
    }

    private static uint[] BuildTable(byte[] box, int m0, int m1, int m2, int m3)
    {
        var table = new uint[256];
        for (var x = 0; x < 256; x++)
        {
            var s = box[x];
            table[x] = (uint)Multiply(s, m0) << 24 | (uint)Multiply(s, m1) << 16 | (uint)Multiply(s, m2) << 8 | Multiply(s, m3);
        }
        return table;
    }

    private static byte RotateLeft(byte x, int n) => (byte)((x << n) | (x >> (8 - n)));

    private static byte Times2(byte x) => (byte)((x << 1) ^ ((x & 0x80) != 0 ? 0x1B : 0));

    private static byte Multiply(byte x, int y)
    {
        byte product = 0;
        for (; y != 0; y >>= 1, x = Times2(x))
            if ((y & 1) != 0) product ^= x;
        return product;
    }

    public static byte[] Encrypt(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        var roundKeys = ExpandKey(key);
        CheckIv(iv);
        var pad = BlockBytes - plaintext.Length % BlockBytes;
        var output = new byte[plaintext.Length + pad];
        plaintext.CopyTo(output);
        output.AsSpan(plaintext.Length).Fill((byte)pad);
        uint c0 = Word(iv, 0), c1 = Word(iv, 4), c2 = Word(iv, 8), c3 = Word(iv, 12);
        for (var at = 0; at < output.Length; at += BlockBytes)
        {
            var block = output.AsSpan(at, BlockBytes);
            EncryptBlock(roundKeys, Word(block, 0) ^ c0, Word(block, 4) ^ c1, Word(block, 8) ^ c2, Word(block, 12) ^ c3, out c0, out c1, out c2, out c3);
            WriteBlock(block, c0, c1, c2, c3);
        }
        return output;
    }

    /// <summary>Decrypts into the start of <paramref name="destination"/> (at least the ciphertext's length) and returns the plaintext's length.</summary>
    public static int Decrypt(ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, Span<byte> destination)
    {
        var roundKeys = DecryptionKeys(ExpandKey(key));
        CheckIv(iv);
        if (ciphertext.Length == 0 || ciphertext.Length % BlockBytes != 0)
            throw new CryptographicException($"the ciphertext's length ({ciphertext.Length}) is not a whole number of blocks");
        if (destination.Length < ciphertext.Length) throw new ArgumentException("the destination is shorter than the ciphertext", nameof(destination));
        uint c0 = Word(iv, 0), c1 = Word(iv, 4), c2 = Word(iv, 8), c3 = Word(iv, 12);
        for (var at = 0; at < ciphertext.Length; at += BlockBytes)
        {
            var block = ciphertext.Slice(at, BlockBytes);
            uint n0 = Word(block, 0), n1 = Word(block, 4), n2 = Word(block, 8), n3 = Word(block, 12);
            DecryptBlock(roundKeys, n0, n1, n2, n3, out var p0, out var p1, out var p2, out var p3);
            WriteBlock(destination.Slice(at, BlockBytes), p0 ^ c0, p1 ^ c1, p2 ^ c2, p3 ^ c3);
            (c0, c1, c2, c3) = (n0, n1, n2, n3);
        }
        var pad = destination[ciphertext.Length - 1];
        var padOk = pad is >= 1 and <= BlockBytes;
        for (var i = 1; padOk && i <= pad; i++) padOk = destination[ciphertext.Length - i] == pad;
        if (!padOk)
        {
            destination[..ciphertext.Length].Clear();
            throw new CryptographicException("the ciphertext's padding is invalid");
        }
        destination.Slice(ciphertext.Length - pad, pad).Clear();
        return ciphertext.Length - pad;
    }

    private static void CheckIv(ReadOnlySpan<byte> iv)
    {
        if (iv.Length != BlockBytes) throw new CryptographicException($"the IV has {BlockBytes} bytes, not {iv.Length}");
    }

    private static uint Word(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(at));

    private static void WriteBlock(Span<byte> block, uint w0, uint w1, uint w2, uint w3)
    {
        BinaryPrimitives.WriteUInt32BigEndian(block, w0);
        BinaryPrimitives.WriteUInt32BigEndian(block.Slice(4), w1);
        BinaryPrimitives.WriteUInt32BigEndian(block.Slice(8), w2);
        BinaryPrimitives.WriteUInt32BigEndian(block.Slice(12), w3);
    }

    private static uint SubWord(uint w) =>
        (uint)SBox[w >> 24] << 24 | (uint)SBox[(w >> 16) & 0xFF] << 16 | (uint)SBox[(w >> 8) & 0xFF] << 8 | SBox[w & 0xFF];

    /// <summary>The round keys as words, four per round and one round more than the key's rounds.</summary>
    private static uint[] ExpandKey(ReadOnlySpan<byte> key)
    {
        if (key.Length is not (16 or 24 or 32)) throw new CryptographicException($"an AES key has 16, 24 or 32 bytes, not {key.Length}");
        var words = key.Length / 4;
        var rounds = words + 6;
        var expanded = new uint[(rounds + 1) * 4];
        for (var i = 0; i < words; i++) expanded[i] = Word(key, i * 4);
        uint roundConstant = 1;
        for (var i = words; i < expanded.Length; i++)
        {
            var t = expanded[i - 1];
            if (i % words == 0)
            {
                t = SubWord(BitOperations.RotateLeft(t, 8)) ^ (roundConstant << 24);
                roundConstant = Times2((byte)roundConstant);
            }
            else if (words > 6 && i % words == 4)
            {
                t = SubWord(t);
            }
            expanded[i] = expanded[i - words] ^ t;
        }
        return expanded;
    }

    /// <summary>The keys of the equivalent inverse cipher: in reverse order, the inner rounds' through InvMixColumns.</summary>
    private static uint[] DecryptionKeys(uint[] encryption)
    {
        var rounds = encryption.Length / 4 - 1;
        var keys = new uint[encryption.Length];
        for (var round = 0; round <= rounds; round++)
        {
            for (var j = 0; j < 4; j++)
            {
                var w = encryption[(rounds - round) * 4 + j];
                if (round != 0 && round != rounds)
                {
                    // The decrypting table holds the inverse S-box: undo it by going through the S-box first.
                    w = Decrypting[SBox[w >> 24]] ^ BitOperations.RotateRight(Decrypting[SBox[(w >> 16) & 0xFF]], 8)
                        ^ BitOperations.RotateRight(Decrypting[SBox[(w >> 8) & 0xFF]], 16) ^ BitOperations.RotateRight(Decrypting[SBox[w & 0xFF]], 24);
                }
                keys[round * 4 + j] = w;
            }
        }
        return keys;
    }

    private static void EncryptBlock(uint[] k, uint s0, uint s1, uint s2, uint s3, out uint o0, out uint o1, out uint o2, out uint o3)
    {
        var t = Encrypting;
        var rounds = k.Length / 4 - 1;
        s0 ^= k[0];
        s1 ^= k[1];
        s2 ^= k[2];
        s3 ^= k[3];
        for (var round = 1; round < rounds; round++)
        {
            var r = round * 4;
            var n0 = t[s0 >> 24] ^ BitOperations.RotateRight(t[(s1 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s2 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s3 & 0xFF], 24) ^ k[r];
            var n1 = t[s1 >> 24] ^ BitOperations.RotateRight(t[(s2 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s3 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s0 & 0xFF], 24) ^ k[r + 1];
            var n2 = t[s2 >> 24] ^ BitOperations.RotateRight(t[(s3 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s0 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s1 & 0xFF], 24) ^ k[r + 2];
            var n3 = t[s3 >> 24] ^ BitOperations.RotateRight(t[(s0 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s1 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s2 & 0xFF], 24) ^ k[r + 3];
            (s0, s1, s2, s3) = (n0, n1, n2, n3);
        }
        var f = rounds * 4;
        var b = SBox;
        o0 = ((uint)b[s0 >> 24] << 24 | (uint)b[(s1 >> 16) & 0xFF] << 16 | (uint)b[(s2 >> 8) & 0xFF] << 8 | b[s3 & 0xFF]) ^ k[f];
        o1 = ((uint)b[s1 >> 24] << 24 | (uint)b[(s2 >> 16) & 0xFF] << 16 | (uint)b[(s3 >> 8) & 0xFF] << 8 | b[s0 & 0xFF]) ^ k[f + 1];
        o2 = ((uint)b[s2 >> 24] << 24 | (uint)b[(s3 >> 16) & 0xFF] << 16 | (uint)b[(s0 >> 8) & 0xFF] << 8 | b[s1 & 0xFF]) ^ k[f + 2];
        o3 = ((uint)b[s3 >> 24] << 24 | (uint)b[(s0 >> 16) & 0xFF] << 16 | (uint)b[(s1 >> 8) & 0xFF] << 8 | b[s2 & 0xFF]) ^ k[f + 3];
    }

    private static void DecryptBlock(uint[] k, uint s0, uint s1, uint s2, uint s3, out uint o0, out uint o1, out uint o2, out uint o3)
    {
        var t = Decrypting;
        var rounds = k.Length / 4 - 1;
        s0 ^= k[0];
        s1 ^= k[1];
        s2 ^= k[2];
        s3 ^= k[3];
        for (var round = 1; round < rounds; round++)
        {
            var r = round * 4;
            var n0 = t[s0 >> 24] ^ BitOperations.RotateRight(t[(s3 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s2 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s1 & 0xFF], 24) ^ k[r];
            var n1 = t[s1 >> 24] ^ BitOperations.RotateRight(t[(s0 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s3 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s2 & 0xFF], 24) ^ k[r + 1];
            var n2 = t[s2 >> 24] ^ BitOperations.RotateRight(t[(s1 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s0 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s3 & 0xFF], 24) ^ k[r + 2];
            var n3 = t[s3 >> 24] ^ BitOperations.RotateRight(t[(s2 >> 16) & 0xFF], 8) ^ BitOperations.RotateRight(t[(s1 >> 8) & 0xFF], 16) ^ BitOperations.RotateRight(t[s0 & 0xFF], 24) ^ k[r + 3];
            (s0, s1, s2, s3) = (n0, n1, n2, n3);
        }
        var f = rounds * 4;
        var b = InverseSBox;
        o0 = ((uint)b[s0 >> 24] << 24 | (uint)b[(s3 >> 16) & 0xFF] << 16 | (uint)b[(s2 >> 8) & 0xFF] << 8 | b[s1 & 0xFF]) ^ k[f];
        o1 = ((uint)b[s1 >> 24] << 24 | (uint)b[(s0 >> 16) & 0xFF] << 16 | (uint)b[(s3 >> 8) & 0xFF] << 8 | b[s2 & 0xFF]) ^ k[f + 1];
        o2 = ((uint)b[s2 >> 24] << 24 | (uint)b[(s1 >> 16) & 0xFF] << 16 | (uint)b[(s0 >> 8) & 0xFF] << 8 | b[s3 & 0xFF]) ^ k[f + 2];
        o3 = ((uint)b[s3 >> 24] << 24 | (uint)b[(s2 >> 16) & 0xFF] << 16 | (uint)b[(s1 >> 8) & 0xFF] << 8 | b[s0 & 0xFF]) ^ k[f + 3];
    }
}

/// <summary>
/// Random bytes from the operating system's cryptographic generator. On Linux they come straight from
/// the kernel (getrandom), since the platform's generator there goes through OpenSSL; elsewhere from
/// the platform's generator, which uses the system's own.
/// </summary>
public static class CryptoRandom
{
    public static void Fill(Span<byte> buffer)
    {
        if (!OperatingSystem.IsLinux() || !TryKernelFill(buffer)) RandomNumberGenerator.Fill(buffer);
    }

    public static byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    /// <summary>Items chosen uniformly from <paramref name="choices"/> (no bias from the modulo: draws past the last whole range are drawn again).</summary>
    public static T[] GetItems<T>(ReadOnlySpan<T> choices, int count)
    {
        if (choices.IsEmpty) throw new ArgumentException("there is nothing to choose from", nameof(choices));
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var items = new T[count];
        const ulong range = (ulong)uint.MaxValue + 1;
        var accepted = range - range % (ulong)choices.Length;
        Span<byte> draw = stackalloc byte[sizeof(uint)];
        for (var i = 0; i < count;)
        {
            Fill(draw);
            var value = BitConverter.ToUInt32(draw);
            if (value >= accepted) continue;
            items[i++] = choices[(int)(value % (uint)choices.Length)];
        }
        return items;
    }

    private const int EINTR = 4;

    private static bool TryKernelFill(Span<byte> buffer)
    {
        try
        {
            var done = 0;
            while (done < buffer.Length)
            {
                var got = GetRandom(ref buffer[done], (nuint)(buffer.Length - done), 0);
                if (got > 0) done += (int)got;
                else if (got < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
                else if (done == 0) return false;
                else throw new CryptographicException("the kernel's random generator failed part-way");
            }
            return true;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false; // a C library without getrandom: the platform's generator does it
        }
    }

    [DllImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static extern nint GetRandom(ref byte buffer, nuint length, uint flags);
}
