using System.Security.Cryptography;
using Quibo.Rules;

namespace Quibo.Tests.Replay;

/// <summary>
/// The managed SHA-256 and AES-CBC must give exactly the platform's bytes: stored saves, replays
/// and ticket hashes were written with the platform's, and the backend checks what the game hashed.
/// </summary>
public sealed class CryptoTests
{
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    // Around the padding's edges: 55 is the longest tail that fits one last block, 56 needs two.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    public void Sha256_gives_the_platforms_hash(int length)
    {
        var data = Bytes(length, length);
        Assert.Equal(SHA256.HashData(data), Sha256.HashData(data));
    }

    [Theory]
    // FIPS 180-4's examples: one block, and a message whose padding takes a second block.
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void Sha256_gives_the_published_digests(string message, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(message))));

    [Fact]
    public void Sha256_writes_into_the_start_of_a_longer_buffer_and_refuses_a_short_one()
    {
        var buffer = new byte[40];
        buffer.AsSpan().Fill(0xEE);
        Sha256.HashData("abc"u8, buffer);
        Assert.Equal(Sha256.HashData("abc"u8), buffer[..32]);
        Assert.All(buffer[32..], b => Assert.Equal(0xEE, b));
        Assert.Throws<ArgumentException>(() => Sha256.HashData("abc"u8, new byte[31]));
    }

    [Theory]
    [InlineData(16, 0)]
    [InlineData(16, 17)]
    [InlineData(24, 15)]
    [InlineData(24, 32)]
    [InlineData(32, 0)]
    [InlineData(32, 1)]
    [InlineData(32, 16)]
    [InlineData(32, 31)]
    [InlineData(32, 1000)]
    public void Aes_cbc_gives_the_platforms_ciphertext_and_reads_it_back(int keyBytes, int length)
    {
        var key = Bytes(keyBytes, 1);
        var iv = Bytes(16, 2);
        var plaintext = Bytes(length, 3);
        using var aes = Aes.Create();
        aes.Key = key;
        var expected = aes.EncryptCbc(plaintext, iv, PaddingMode.PKCS7);

        Assert.Equal(expected, AesCbc.Encrypt(plaintext, key, iv));
        var back = new byte[expected.Length];
        var written = AesCbc.Decrypt(expected, key, iv, back);
        Assert.Equal(plaintext, back[..written]);
        Assert.All(back[written..], b => Assert.Equal(0, b));
    }

    [Theory]
    // FIPS 197, appendix C: with a zero IV the first CBC block is the cipher of the block itself.
    [InlineData("000102030405060708090a0b0c0d0e0f", "69c4e0d86a7b0430d8cdb78070b4c55a")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617", "dda97ca4864cdfe06eaf70a0ec0d7191")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "8ea2b7ca516745bfeafc49904b496089")]
    public void Aes_gives_the_published_blocks(string keyHex, string cipherHex)
    {
        var block = Convert.FromHexString("00112233445566778899aabbccddeeff");
        Assert.Equal(cipherHex, Convert.ToHexStringLower(AesCbc.Encrypt(block, Convert.FromHexString(keyHex), new byte[16])[..16]));
    }

    [Theory]
    [InlineData("00")]             // no padding length
    [InlineData("11")]             // longer than a block
    [InlineData("0203")]           // the bytes before the last disagree with it
    [InlineData("0404040504")]
    public void Aes_cbc_refuses_a_broken_padding(string lastBytesHex)
    {
        var key = Bytes(32, 4);
        var iv = Bytes(16, 5);
        var plain = Bytes(32, 6);
        var tail = Convert.FromHexString(lastBytesHex);
        tail.CopyTo(plain, plain.Length - tail.Length);
        using var aes = Aes.Create();
        aes.Key = key;
        var ciphertext = aes.EncryptCbc(plain, iv, PaddingMode.None);

        Assert.Throws<CryptographicException>(() => AesCbc.Decrypt(ciphertext, key, iv, new byte[32]));
    }

    [Fact]
    public void Aes_cbc_refuses_wrong_lengths_of_ciphertext_key_and_iv()
    {
        var key = new byte[32];
        var iv = new byte[16];
        foreach (var length in new[] { 0, 15, 17 })
            Assert.Throws<CryptographicException>(() => AesCbc.Decrypt(new byte[length], key, iv, new byte[32]));
        Assert.Throws<CryptographicException>(() => AesCbc.Encrypt([1], new byte[20], iv));
        Assert.Throws<CryptographicException>(() => AesCbc.Encrypt([1], key, new byte[8]));
        Assert.Throws<ArgumentException>(() => AesCbc.Decrypt(new byte[32], key, iv, new byte[16]));
    }

    [Fact]
    public void Random_bytes_and_items_come_from_the_system_generator()
    {
        var a = CryptoRandom.GetBytes(32);
        var b = CryptoRandom.GetBytes(32);
        Assert.NotEqual(a, b);
        Assert.Empty(CryptoRandom.GetBytes(0));

        const string choices = "ab3";
        var items = CryptoRandom.GetItems(choices.AsSpan(), 3000);
        Assert.Equal(3000, items.Length);
        // Each of three choices about a third of the time (far outside 700..1300 is a broken draw).
        Assert.All(choices, c => Assert.InRange(items.Count(i => i == c), 700, 1300));
        Assert.Throws<ArgumentException>(() => CryptoRandom.GetItems(ReadOnlySpan<char>.Empty, 1));
    }
}
