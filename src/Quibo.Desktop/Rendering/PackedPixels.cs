using System.IO.Compression;

namespace Quibo.Desktop;

/// <summary>
/// A texture's pixels kept without the texture: losslessly packed (zlib at its fastest level; the
/// premultiplied pixels of a drawn picture, with their clear surroundings and flat colours, pack several
/// times smaller) and unpacked byte for byte when the picture is drawn again.
/// </summary>
internal sealed class PackedPixels
{
    private PackedPixels(int width, int height, float factor, byte[] data)
    {
        Width = width;
        Height = height;
        Factor = factor;
        Data = data;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The texture's size over the picture's (see <see cref="TextureStore"/>).</summary>
    public float Factor { get; }
    public byte[] Data { get; }

    /// <summary>Packed data made earlier (tests give it damaged data).</summary>
    internal static PackedPixels FromData(int width, int height, float factor, byte[] data) => new(width, height, factor, data);

    public static PackedPixels Pack(ReadOnlySpan<byte> rgba, int width, int height, float factor)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} pixels", nameof(rgba));
        using var packed = new MemoryStream(rgba.Length / 8);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rgba);
        return new PackedPixels(width, height, factor, packed.ToArray());
    }

    /// <summary>Unpacks into <paramref name="rgba"/> (<see cref="Width"/> × <see cref="Height"/> × 4 bytes); throws when the data does not hold that many.</summary>
    public void Unpack(Span<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"{rgba.Length} bytes are not {Width} x {Height} pixels", nameof(rgba));
        using var z = new ZLibStream(new MemoryStream(Data, writable: false), CompressionMode.Decompress);
        z.ReadExactly(rgba);
    }
}
