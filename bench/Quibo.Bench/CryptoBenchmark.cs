using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Quibo.Rules;

namespace Quibo.Bench;

/// <summary>
/// The game's own SHA-256 and AES-CBC against the platform's (OpenSSL on Linux), on the sizes they
/// work on: a session ticket (16 bytes, hashed on every backend request), a replay (2 KiB, hashed
/// when a round is recorded and when the backend checks it), and a save record (4 KiB, encrypted at
/// every save and decrypted at the title).
/// </summary>
[MemoryDiagnoser]
public class CryptoBenchmark
{
    private readonly byte[] _ticket = new byte[16];
    private readonly byte[] _replay = new byte[2048];
    private readonly byte[] _record = new byte[4096];
    private readonly byte[] _key = new byte[32];
    private readonly byte[] _iv = new byte[16];
    private readonly byte[] _hash = new byte[32];
    private byte[] _cipher = [];
    private byte[] _plain = [];
    private Aes _aes = null!;

    [Params("platform", "managed")]
    public string Code { get; set; } = "managed";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        random.NextBytes(_ticket);
        random.NextBytes(_replay);
        random.NextBytes(_record);
        random.NextBytes(_key);
        random.NextBytes(_iv);
        _aes = Aes.Create();
        _aes.Key = _key;
        _cipher = _aes.EncryptCbc(_record, _iv, PaddingMode.PKCS7);
        _plain = new byte[_cipher.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark]
    public void HashTicket()
    {
        if (Code == "managed") Sha256.HashData(_ticket, _hash);
        else SHA256.HashData(_ticket, _hash);
    }

    [Benchmark]
    public void HashReplay()
    {
        if (Code == "managed") Sha256.HashData(_replay, _hash);
        else SHA256.HashData(_replay, _hash);
    }

    [Benchmark]
    public byte[] EncryptRecord() => Code == "managed"
        ? AesCbc.Encrypt(_record, _key, _iv)
        : _aes.EncryptCbc(_record, _iv, PaddingMode.PKCS7);

    [Benchmark]
    public int DecryptRecord() => Code == "managed"
        ? AesCbc.Decrypt(_cipher, _key, _iv, _plain)
        : _aes.DecryptCbc(_cipher, _iv, _plain, PaddingMode.PKCS7);
}
