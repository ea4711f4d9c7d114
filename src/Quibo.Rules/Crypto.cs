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
/// <c>Aes.EncryptCbc</c>/<c>DecryptCbc</c> give, without loading OpenSSL on Linux. It protects the save
/// record, a few KB read at the title and written at the end of a round, so it works a byte at a time
/// rather than with lookup tables for speed. A ciphertext that does not decrypt (wrong length, broken
/// padding) raises <see cref="CryptographicException"/>.
/// </summary>
public static class AesCbc
{
    public const int BlockBytes = 16;

    private static readonly byte[] SBox = BuildSBox();
    private static readonly byte[] InverseSBox = Invert(SBox);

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

    private static byte RotateLeft(byte x, int n) => (byte)((x << n) | (x >> (8 - n)));

    public static byte[] Encrypt(ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        var roundKeys = ExpandKey(key, out var rounds);
        CheckIv(iv);
        var pad = BlockBytes - plaintext.Length % BlockBytes;
        var output = new byte[plaintext.Length + pad];
        plaintext.CopyTo(output);
        output.AsSpan(plaintext.Length).Fill((byte)pad);
        Span<byte> chain = stackalloc byte[BlockBytes];
        iv.CopyTo(chain);
        for (var at = 0; at < output.Length; at += BlockBytes)
        {
            var block = output.AsSpan(at, BlockBytes);
            for (var i = 0; i < BlockBytes; i++) block[i] ^= chain[i];
            EncryptBlock(block, roundKeys, rounds);
            block.CopyTo(chain);
        }
        return output;
    }

    /// <summary>Decrypts into the start of <paramref name="destination"/> (at least the ciphertext's length) and returns the plaintext's length.</summary>
    public static int Decrypt(ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, Span<byte> destination)
    {
        var roundKeys = ExpandKey(key, out var rounds);
        CheckIv(iv);
        if (ciphertext.Length == 0 || ciphertext.Length % BlockBytes != 0)
            throw new CryptographicException($"the ciphertext's length ({ciphertext.Length}) is not a whole number of blocks");
        if (destination.Length < ciphertext.Length) throw new ArgumentException("the destination is shorter than the ciphertext", nameof(destination));
        Span<byte> block = stackalloc byte[BlockBytes];
        for (var at = 0; at < ciphertext.Length; at += BlockBytes)
        {
            ciphertext.Slice(at, BlockBytes).CopyTo(block);
            DecryptBlock(block, roundKeys, rounds);
            var previous = at == 0 ? iv : ciphertext.Slice(at - BlockBytes, BlockBytes);
            for (var i = 0; i < BlockBytes; i++) destination[at + i] = (byte)(block[i] ^ previous[i]);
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

    private static byte[] ExpandKey(ReadOnlySpan<byte> key, out int rounds)
    {
        if (key.Length is not (16 or 24 or 32)) throw new CryptographicException($"an AES key has 16, 24 or 32 bytes, not {key.Length}");
        var words = key.Length / 4;
        rounds = words + 6;
        var expanded = new byte[(rounds + 1) * BlockBytes];
        key.CopyTo(expanded);
        byte roundConstant = 1;
        Span<byte> t = stackalloc byte[4];
        for (var i = words; i < (rounds + 1) * 4; i++)
        {
            expanded.AsSpan((i - 1) * 4, 4).CopyTo(t);
            if (i % words == 0)
            {
                var first = t[0];
                t[0] = (byte)(SBox[t[1]] ^ roundConstant);
                t[1] = SBox[t[2]];
                t[2] = SBox[t[3]];
                t[3] = SBox[first];
                roundConstant = Times2(roundConstant);
            }
            else if (words > 6 && i % words == 4)
            {
                for (var j = 0; j < 4; j++) t[j] = SBox[t[j]];
            }
            for (var j = 0; j < 4; j++) expanded[i * 4 + j] = (byte)(expanded[(i - words) * 4 + j] ^ t[j]);
        }
        return expanded;
    }

    private static void EncryptBlock(Span<byte> s, byte[] roundKeys, int rounds)
    {
        AddRoundKey(s, roundKeys, 0);
        for (var round = 1; round <= rounds; round++)
        {
            for (var i = 0; i < BlockBytes; i++) s[i] = SBox[s[i]];
            ShiftRows(s);
            if (round != rounds) MixColumns(s);
            AddRoundKey(s, roundKeys, round);
        }
    }

    private static void DecryptBlock(Span<byte> s, byte[] roundKeys, int rounds)
    {
        AddRoundKey(s, roundKeys, rounds);
        for (var round = rounds - 1; round >= 0; round--)
        {
            InverseShiftRows(s);
            for (var i = 0; i < BlockBytes; i++) s[i] = InverseSBox[s[i]];
            AddRoundKey(s, roundKeys, round);
            if (round != 0) InverseMixColumns(s);
        }
    }

    private static void AddRoundKey(Span<byte> s, byte[] roundKeys, int round)
    {
        for (var i = 0; i < BlockBytes; i++) s[i] ^= roundKeys[round * BlockBytes + i];
    }

    // The state is column by column: byte r + 4c is row r of column c. Row r moves r places left.
    private static void ShiftRows(Span<byte> s)
    {
        Span<byte> t = stackalloc byte[BlockBytes];
        for (var c = 0; c < 4; c++)
            for (var r = 0; r < 4; r++) t[r + 4 * c] = s[r + 4 * ((c + r) % 4)];
        t.CopyTo(s);
    }

    private static void InverseShiftRows(Span<byte> s)
    {
        Span<byte> t = stackalloc byte[BlockBytes];
        for (var c = 0; c < 4; c++)
            for (var r = 0; r < 4; r++) t[r + 4 * ((c + r) % 4)] = s[r + 4 * c];
        t.CopyTo(s);
    }

    private static void MixColumns(Span<byte> s)
    {
        for (var c = 0; c < 16; c += 4)
        {
            byte a0 = s[c], a1 = s[c + 1], a2 = s[c + 2], a3 = s[c + 3];
            s[c] = (byte)(Times2(a0) ^ Times3(a1) ^ a2 ^ a3);
            s[c + 1] = (byte)(a0 ^ Times2(a1) ^ Times3(a2) ^ a3);
            s[c + 2] = (byte)(a0 ^ a1 ^ Times2(a2) ^ Times3(a3));
            s[c + 3] = (byte)(Times3(a0) ^ a1 ^ a2 ^ Times2(a3));
        }
    }

    private static void InverseMixColumns(Span<byte> s)
    {
        for (var c = 0; c < 16; c += 4)
        {
            byte a0 = s[c], a1 = s[c + 1], a2 = s[c + 2], a3 = s[c + 3];
            s[c] = (byte)(Multiply(a0, 14) ^ Multiply(a1, 11) ^ Multiply(a2, 13) ^ Multiply(a3, 9));
            s[c + 1] = (byte)(Multiply(a0, 9) ^ Multiply(a1, 14) ^ Multiply(a2, 11) ^ Multiply(a3, 13));
            s[c + 2] = (byte)(Multiply(a0, 13) ^ Multiply(a1, 9) ^ Multiply(a2, 14) ^ Multiply(a3, 11));
            s[c + 3] = (byte)(Multiply(a0, 11) ^ Multiply(a1, 13) ^ Multiply(a2, 9) ^ Multiply(a3, 14));
        }
    }

    private static byte Times2(byte x) => (byte)((x << 1) ^ ((x & 0x80) != 0 ? 0x1B : 0));

    private static byte Times3(byte x) => (byte)(Times2(x) ^ x);

    private static byte Multiply(byte x, int y)
    {
        byte product = 0;
        for (; y != 0; y >>= 1, x = Times2(x))
            if ((y & 1) != 0) product ^= x;
        return product;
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
