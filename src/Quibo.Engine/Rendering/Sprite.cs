using System.Buffers.Binary;

namespace Quibo.Engine;

/// <summary>
/// A picture loaded by resource path. The engine knows its pixel size (read from the PNG header);
/// the host attaches its own texture to <see cref="Native"/> on first draw.
/// A sprite may also wrap a texture made at run time (the host sets <see cref="Native"/>).
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, string? file, int width, int height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    /// <summary>The PNG file, or null for a picture made at run time.</summary>
    public string? File { get; }
    public int Width { get; }
    public int Height { get; }
    public float Aspect => Height == 0 ? 1f : Width / (float)Height;

    /// <summary>The host's texture for this picture (opaque to the engine).</summary>
    public object? Native { get; set; }

    /// <summary>Pixels of a picture made at run time (a captured frame); the host uploads them on first draw.</summary>
    public PixelImage? Pixels { get; set; }

    /// <summary>A picture from pixels made at run time.</summary>
    public static Sprite FromPixels(string path, PixelImage pixels) => new(path, null, pixels.Width, pixels.Height) { Pixels = pixels };

    public override string ToString() => Path;

    public static Sprite FromPngFile(string path, string file)
    {
        Span<byte> header = stackalloc byte[24];
        using (var fs = System.IO.File.OpenRead(file))
        {
            if (fs.Read(header) < 24) throw new InvalidDataException($"not a PNG file: {file}");
        }
        // 8-byte signature, then the IHDR chunk: length(4) "IHDR"(4) width(4) height(4).
        if (header[0] != 0x89 || header[1] != (byte)'P' || header[12] != (byte)'I' || header[15] != (byte)'R')
            throw new InvalidDataException($"not a PNG file: {file}");
        var w = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return new Sprite(path, file, w, h);
    }
}
