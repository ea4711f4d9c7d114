using System.Buffers.Binary;

namespace Quibo.Engine;

/// <summary>A sound clip by resource path: its file and its length in seconds.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string? file, float lengthSeconds)
    {
        Path = path;
        File = file;
        Length = lengthSeconds;
    }

    public string Path { get; }
    public string? File { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }
    /// <summary>The host's decoded sound (opaque to the engine).</summary>
    public object? Native { get; set; }

    public override string ToString() => Path;

    public static AudioClip FromFile(string path, string file)
    {
        var length = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggLength(file) : WavLength(file);
        return new AudioClip(path, file, length);
    }

    /// <summary>Length of a RIFF/WAVE file from its fmt and data chunks.</summary>
    public static float WavLength(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[8] != 'W') throw new InvalidDataException($"not a WAV file: {file}");
        int pos = 12, byteRate = 0;
        long dataSize = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "fmt ") byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 8 + 8));
            else if (id == "data") { dataSize = Math.Min(size, bytes.Length - pos - 8); break; }
            pos += 8 + size + (size & 1);
        }
        return byteRate > 0 ? (float)(dataSize / (double)byteRate) : 0f;
    }

    /// <summary>Length of an Ogg Vorbis file: the last page's granule position over the sample rate.</summary>
    public static float OggLength(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        // Identification header: "\x01vorbis" then version(4) channels(1) rate(4).
        var ident = bytes.AsSpan().IndexOf("\u0001vorbis"u8);
        if (ident < 0) throw new InvalidDataException($"not an Ogg Vorbis file: {file}");
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(ident + 7 + 4 + 1));
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        if (last < 0 || rate <= 0) return 0f;
        var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6));
        return (float)(granule / (double)rate);
    }
}
