using System.Buffers;
using StbImageSharp;

namespace Quibo.Desktop;

/// <summary>
/// Turns a picture file into the pixels of its texture: decoded with stb_image, alpha premultiplied, and
/// reduced to the size it is drawn at by averaging each texture pixel's whole footprint in the picture
/// (sharper than letting the GPU sample a large texture down, and without its shimmer). The decoded
/// picture stays in native memory and is freed at once; only the result, in an array of the given
/// pool, reaches the managed heap.
/// </summary>
internal static unsafe class PictureDecoder
{
    /// <summary>Decodes <paramref name="file"/> at <paramref name="factor"/> (0..1] of its size; the array comes from <paramref name="pool"/> and may be longer than the pixels.</summary>
    public static (byte[] Pixels, int Width, int Height) Decode(string file, float factor, ArrayPool<byte> pool)
    {
        using var stream = File.OpenRead(file);
        int width, height, components;
        // The public ImageResult would copy the picture into a managed array first; the loader itself
        // hands back stb_image's own buffer.
        var data = (byte*)StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &width, &height, &components, (int)ColorComponents.RedGreenBlueAlpha);
        if (data is null) throw new InvalidDataException(StbImage.stbi__g_failure_reason ?? "not a picture stb_image can read");
        try
        {
            var source = new Span<byte>(data, checked(width * height * 4));
            Premultiply(source);
            var (w, h) = ScaledSize(width, height, factor);
            var pixels = pool.Rent(w * h * 4);
            Scale(source, width, height, pixels.AsSpan(0, w * h * 4), w, h);
            return (pixels, w, h);
        }
        finally
        {
            // stb_image's buffers come from the native heap (Marshal.AllocHGlobal).
            System.Runtime.InteropServices.Marshal.FreeHGlobal((IntPtr)data);
        }
    }

    /// <summary>Pixels made at run time, premultiplied, at their own size.</summary>
    public static (byte[] Pixels, int Width, int Height) FromPixels(byte[] rgba, int width, int height, ArrayPool<byte> pool)
    {
        var bytes = width * height * 4;
        var pixels = pool.Rent(bytes);
        rgba.AsSpan(0, bytes).CopyTo(pixels);
        Premultiply(pixels.AsSpan(0, bytes));
        return (pixels, width, height);
    }

    /// <summary>The texture's size for a picture of <paramref name="width"/> × <paramref name="height"/> at <paramref name="factor"/> of it (at least a pixel).</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float factor)
    {
        if (factor >= 1f) return (width, height);
        return (Math.Clamp((int)MathF.Round(width * factor), 1, width), Math.Clamp((int)MathF.Round(height * factor), 1, height));
    }

    /// <summary>Multiplies the colours by alpha (drawn with premultiplied blending), rounding to nearest.</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>
    /// Area-averaging reduction of RGBA pixels: every target pixel is the mean of the source area it
    /// covers, partly covered source pixels weighted by their share. Same size copies.
    /// </summary>
    public static void Scale(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int w, int h)
    {
        if (w == width && h == height)
        {
            source[..(width * height * 4)].CopyTo(target);
            return;
        }
        var xs = Footprints(width, w);
        var ys = Footprints(height, h);
        Span<float> sum = stackalloc float[4];
        for (var ty = 0; ty < h; ty++)
        {
            var (y0, y1, yw) = ys[ty];
            for (var tx = 0; tx < w; tx++)
            {
                var (x0, x1, xw) = xs[tx];
                sum.Clear();
                for (var sy = y0; sy < y1; sy++)
                {
                    var wy = yw[sy - y0];
                    var row = source.Slice(sy * width * 4, width * 4);
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var wgt = wy * xw[sx - x0];
                        var p = sx * 4;
                        sum[0] += row[p] * wgt;
                        sum[1] += row[p + 1] * wgt;
                        sum[2] += row[p + 2] * wgt;
                        sum[3] += row[p + 3] * wgt;
                    }
                }
                var o = (ty * w + tx) * 4;
                for (var c = 0; c < 4; c++) target[o + c] = (byte)Math.Min(255, (int)(sum[c] + 0.5f));
            }
        }
    }

    /// <summary>For each target pixel along an axis: the source pixels it covers (from, to) and each one's weight (summing to 1).</summary>
    private static (int From, int To, float[] Weights)[] Footprints(int source, int target)
    {
        var result = new (int, int, float[])[target];
        var step = (double)source / target;
        for (var t = 0; t < target; t++)
        {
            var start = t * step;
            var end = Math.Min(source, (t + 1) * step);
            var from = (int)Math.Floor(start);
            var to = Math.Min(source, (int)Math.Ceiling(end - 1e-9));
            if (to <= from) to = from + 1;
            var weights = new float[to - from];
            for (var s = from; s < to; s++)
                weights[s - from] = (float)((Math.Min(end, s + 1) - Math.Max(start, s)) / (end - start));
            result[t] = (from, to, weights);
        }
        return result;
    }
}
