using System.Buffers.Binary;
using System.IO.Compression;

namespace Quibo.Engine;

/// <summary>
/// Encodes RGBA pixels as a PNG file (8 bits a channel, colour type 6), managed code only, so it works
/// headless and off the main thread.
/// </summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(PixelImage image, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (image.Width <= 0 || image.Height <= 0) throw new ArgumentException("empty image", nameof(image));
        using var output = new MemoryStream(image.Rgba.Length / 3 + 1024);
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, level, leaveOpen: true))
            {
                var stride = image.Width * 4;
                var row = new byte[stride + 1];
                var previous = new byte[stride];
                for (var y = 0; y < image.Height; y++)
                {
                    // Filter "Up": rows of a screenshot are often alike, and it costs one subtraction a byte.
                    var src = image.Rgba.AsSpan(y * stride, stride);
                    row[0] = 2;
                    for (var i = 0; i < stride; i++) row[i + 1] = (byte)(src[i] - previous[i]);
                    src.CopyTo(previous);
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>Encodes and writes the file atomically (a temporary file, then a rename).</summary>
    public static void WriteFile(string path, PixelImage image) => Files.WriteAllBytes(path, Encode(image));

    /// <summary>
    /// Encodes and writes on a worker thread; the file appears complete and at once. The task ends
    /// when the file is in place (or with the write's error).
    /// </summary>
    public static Task WriteFileAsync(string path, PixelImage image) => Task.Run(() => WriteFile(path, image));

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        var crc = UpdateCrc(0xFFFFFFFFu, type);
        crc = UpdateCrc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

/// <summary>
/// The headless stand-in for frame read-back: the frame is the clear colour over the canvas's screen
/// size. Scaled copies are real (nearest pixel), so the capture path can be tested without a window.
/// </summary>
public sealed class HeadlessScreenCapture(GameEngine engine) : IScreenCapture
{
    public System.Numerics.Vector2 FramebufferSize => engine.Canvas.ScreenSize;

    public PixelImage ReadPixels(float x, float y, float width, float height)
    {
        var w = Math.Max(1, (int)width);
        var h = Math.Max(1, (int)height);
        var image = new PixelImage(w, h);
        var c = engine.ClearColor;
        byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        byte r = B(c.R), g = B(c.G), b = B(c.B);
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            image.Rgba[i] = r; image.Rgba[i + 1] = g; image.Rgba[i + 2] = b; image.Rgba[i + 3] = 255;
        }
        return image;
    }

    public PixelImage ScaleTo(PixelImage source, int width, int height)
    {
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(source.Height - 1, (int)((y + 0.5f) * source.Height / height));
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(source.Width - 1, (int)((x + 0.5f) * source.Width / width));
                Buffer.BlockCopy(source.Rgba, (sy * source.Width + sx) * 4, image.Rgba, (y * width + x) * 4, 4);
            }
        }
        return image;
    }
}
