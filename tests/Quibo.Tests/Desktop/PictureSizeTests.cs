/*
 * Checks what happens to a picture that is kept at its drawn size: the factor between its own size
 * and the size on screen, the averaging of its pixels down to that factor, and the lossless
 * packing of the result. Inputs are small pictures built in memory, with expected bytes or factors
 * worked out by hand; the one test that needs picture files writes them to a temp folder and
 * deletes it. Pixels are four bytes each, R, G, B, A, row after row. The last test covers scaled
 * text, whose glyphs are rasterised at a limited set of sizes.
 */
using System.Buffers;
using System.Numerics;
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Tests.Desktop;

/// <summary>Pictures kept at the size they are drawn at: how that size is worked out, the reduction of the pixels, and their packed copies.</summary>
public sealed class PictureSizeTests
{
    /// <summary>
    /// Calls the callback once per pixel, row by row and left to right within a row, so one with
    /// state (a seeded random generator) gives the same picture each time. Pixel (x, y) starts at
    /// byte (y * width + x) * 4.
    /// </summary>
    private static byte[] Pixels(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = at(x, y);
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        return rgba;
    }

    /// <summary>
    /// In the 3 to 2 case each target pixel covers 1.5 source pixels: the first is (0 + 90 * 0.5) /
    /// 1.5 = 30, the second (90 * 0.5 + 180) / 1.5 = 150.
    /// </summary>
    public static TheoryData<string, int, int, byte[], int, int, byte[]> Reductions => new()
    {
        // A flat colour stays that colour at any size.
        { "flat 5x3 to 2x2", 5, 3, Pixels(5, 3, (_, _) => (200, 100, 50, 255)), 2, 2, Pixels(2, 2, (_, _) => (200, 100, 50, 255)) },
        // Each 2x2 block becomes its mean (alpha too: the pixels are premultiplied by then).
        { "2x2 blocks", 4, 2, Pixels(4, 2, (x, _) => x < 2 ? ((byte)0, (byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255, (byte)255)), 2, 1,
          [0, 0, 0, 0, 255, 255, 255, 255] },
        // 3 to 2: the middle source pixel is shared half and half.
        { "3 to 2 shares the middle", 3, 1, [0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255], 2, 1, [30, 30, 30, 255, 150, 150, 150, 255] },
        // Same size is a copy.
        { "same size", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8], 2, 1, [1, 2, 3, 4, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Reductions))]
    public void Reduction_averages_each_pixels_footprint(string name, int width, int height, byte[] source, int w, int h, byte[] expected)
    {
        // The whole array is compared below, so it has to be exactly as long as the expected
        // picture.
        var target = new byte[w * h * 4];
        PictureDecoder.Scale(source, width, height, target, w, h);
        Assert.True(expected.SequenceEqual(target), $"{name}: {string.Join(',', target)}");
    }

    [Fact]
    public void A_picture_file_decodes_premultiplied_at_the_size_asked_for_and_a_bad_one_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("quibo-pictures-").FullName;
        try
        {
            // 64 x 32: left half opaque red, right half half-transparent white.
            var image = new PixelImage(64, 32, Pixels(64, 32, (x, _) => x < 32 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)128)));
            var file = Path.Combine(dir, "p.png");
            File.WriteAllBytes(file, PngEncoder.Encode(image));
            var pool = ArrayPool<byte>.Create();

            // Only slices at known offsets are compared, because an array from a pool may be
            // longer than the picture in it.
            var (whole, w1, h1) = PictureDecoder.Decode(file, 1f, pool);
            Assert.Equal((64, 32), (w1, h1));
            // The last pixel of the top row: white at alpha 128 premultiplies to 255 * 128 / 255 =
            // 128 in each colour.
            Assert.Equal(new byte[] { 128, 128, 128, 128 }, whole.AsSpan((63 * 4), 4).ToArray());

            // At a quarter each target pixel averages a 4 x 4 block. The colour edge at x = 32
            // lands exactly on target x = 8, so neither half mixes into the other.
            var (quarter, w, h) = PictureDecoder.Decode(file, 0.25f, pool);
            Assert.Equal((16, 8), (w, h));
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, quarter.AsSpan(0, 4).ToArray());
            Assert.Equal(new byte[] { 128, 128, 128, 128 }, quarter.AsSpan((15 * 4), 4).ToArray());
            // 64 * 0.001 and 32 * 0.001 are both far below one pixel; a side is held at 1 so that
            // a picture never vanishes.
            Assert.Equal((1, 1), PictureDecoder.ScaledSize(64, 32, 0.001f));

            var bad = Path.Combine(dir, "bad.png");
            File.WriteAllText(bad, "not a picture");
            Assert.ThrowsAny<Exception>(() => PictureDecoder.Decode(bad, 1f, pool));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Packed_pixels_come_back_byte_for_byte_and_damaged_ones_are_refused()
    {
        // A picture's premultiplied pixels: a clear surround, a flat body, a noisy patch.
        var random = new Random(7);
        var rgba = Pixels(64, 48, (x, y) => x < 8 || y < 8 ? ((byte)0, (byte)0, (byte)0, (byte)0)
            : x < 40 ? ((byte)240, (byte)200, (byte)120, (byte)255)
            : ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)255));
        var packed = PackedPixels.Pack(rgba, 64, 48, 0.5f);
        // The picture is 64 * 48 * 4 = 12288 bytes, so the limit is 9216. The noise, 24 x 40 of
        // the 3072 pixels, hardly compresses; the saving has to come from the clear and flat
        // areas.
        Assert.True(packed.Data.Length < rgba.Length * 3 / 4, $"{packed.Data.Length} bytes");
        Assert.Equal((64, 48, 0.5f), (packed.Width, packed.Height, packed.Factor));
        var back = new byte[rgba.Length];
        packed.Unpack(back);
        Assert.Equal(rgba, back);

        // One pixel short is already refused, and so is a height that does not match the number of
        // bytes passed in.
        Assert.Throws<ArgumentException>(() => packed.Unpack(new byte[rgba.Length - 4]));
        Assert.Throws<ArgumentException>(() => PackedPixels.Pack(rgba, 64, 47, 1f));
        // Data that holds fewer pixels than the picture has.
        var half = PackedPixels.Pack(rgba.AsSpan(0, 64 * 24 * 4), 64, 24, 1f);
        // The data holds 64 * 24 * 4 = 6144 bytes while the stated size calls for 12288, so
        // unpacking runs out halfway and has to throw instead of leaving the rest of the target
        // stale.
        Assert.ThrowsAny<IOException>(() => PackedPixels.FromData(64, 48, 1f, half.Data).Unpack(back));
    }

    /// <summary>
    /// Each row gives an item, the screen pixels per unit, and the expected ratio of drawn pixels
    /// to the picture's own pixels.
    /// </summary>
    public static TheoryData<string, DrawItem, float, float> DrawnSizes
    {
        get
        {
            // Twice as wide as high, so that mixing up the axes changes the result: the quarter
            // turn gives 256 / 512 = 0.5, but measuring its upright bounding box would give 256 /
            // 256 = 1.
            var sprite = new Sprite("p", "p.png", 512, 256);
            DrawItem Item(Vector2 size, Matrix3x2 world, Vector4? uv = null, bool aspect = false, ImageType type = ImageType.Simple, float sliceScale = 1f, float border = 8) =>
                new() { Kind = DrawKind.Image, Sprite = sprite, Size = size, World = world, Uv = uv, PreserveAspect = aspect, ImageType = type, SliceBorder = new Vector4(border), SliceScale = sliceScale };
            // Worked examples: a tenth of the width is 51.2 source pixels, stretched over 256,
            // which gives 5. With the aspect kept, the 256 x 1000 box shows the picture at 256 x
            // 128, hence 0.5. The scaled nine-slice gives 0.8 * 2 * 0.5 = 0.8, with the panel's
            // size left out.
            return new()
            {
                { "own size in a half-size window", Item(new Vector2(512, 256), Matrix3x2.Identity), 0.5f, 0.5f },
                { "quarter width, full window", Item(new Vector2(128, 64), Matrix3x2.Identity), 1f, 0.25f },
                { "scaled up twice by its parents", Item(new Vector2(128, 64), Matrix3x2.CreateScale(2)), 1f, 0.5f },
                { "turned a quarter", Item(new Vector2(256, 128), Matrix3x2.CreateRotation(MathF.PI / 2)), 1f, 0.5f },
                { "the larger axis counts", Item(new Vector2(512, 64), Matrix3x2.Identity), 1f, 1f },
                { "a tenth of the picture fills it", Item(new Vector2(256, 128), Matrix3x2.Identity, new Vector4(0, 0, 0.1f, 0.1f)), 1f, 5f },
                { "aspect kept inside a tall box", Item(new Vector2(256, 1000), Matrix3x2.Identity, aspect: true), 1f, 0.5f },
                // Nine-slice: the size its borders are drawn at, however large or small the panel.
                { "nine-slice borders in a half-size window", Item(new Vector2(2000, 64), Matrix3x2.Identity, type: ImageType.Sliced), 0.5f, 0.5f },
                { "nine-slice borders scaled by their own scale and the parents'", Item(new Vector2(64, 64), Matrix3x2.CreateScale(2), type: ImageType.Sliced, sliceScale: 0.8f), 0.5f, 0.8f },
                { "nine-slice without borders is a plain picture", Item(new Vector2(128, 64), Matrix3x2.Identity, type: ImageType.Sliced, border: 0), 1f, 0.25f },
            };
        }
    }

    [Theory]
    [MemberData(nameof(DrawnSizes))]
    public void Drawn_size_over_the_pictures_own_size(string name, DrawItem item, float pixelsPerUnit, float expected) =>
        Assert.True(MathF.Abs(MonoGameRenderer.DrawnFactor(item, pixelsPerUnit) - expected) < 1e-4f, $"{name}: {MonoGameRenderer.DrawnFactor(item, pixelsPerUnit)}");

    [Fact]
    public void Scaled_text_is_rasterised_at_few_sizes_never_smaller_than_drawn()
    {
        // A label at its own size, or a small one, gets the nearest whole size.
        Assert.Equal(41f, MonoGameRenderer.PixelSize(40.6f, natural: true));
        Assert.Equal(9f, MonoGameRenderer.PixelSize(9.2f, natural: false));
        // A zoom from 13 to 128 pixels passes through 116 whole sizes; its glyphs come in a few dozen.
        var sizes = new HashSet<float>();
        // Steps of 0.25 are exact in a float, so rounding does not build up and the loop reaches
        // its upper limit.
        for (var exact = 13f; exact <= MonoGameRenderer.LargeGlyphPixels; exact += 0.25f)
        {
            var size = MonoGameRenderer.PixelSize(exact, natural: false);
            // Rounding to a whole size may take off up to half a pixel; going up, a glyph is at
            // most 15 percent larger than drawn.
            Assert.InRange(size, exact - 0.5f, exact * 1.15f);
            sizes.Add(size);
        }
        // The upper bound limits how many glyph sets one zoom creates, the lower one keeps the
        // steps from getting too coarse.
        Assert.InRange(sizes.Count, 15, 30);
        // Larger ones (a count-down's pop from 150 to 400 pixels) in half octaves, never drawn larger than rasterised.
        var large = new HashSet<float>();
        for (var exact = MonoGameRenderer.LargeGlyphPixels + 0.25f; exact <= 400f; exact += 0.25f)
        {
            var size = MonoGameRenderer.PixelSize(exact, natural: false);
            // Neighbouring steps differ by the square root of 2, about 1.414, which sets the upper
            // bound. The lower one leaves half a percent, so a size just above a step can stay on
            // it.
            Assert.InRange(size, exact * 0.995f, exact * 1.42f);
            large.Add(size);
        }
        // 128 times the square root of 2 is 181.02, rounded to 181; 400 goes up to 512, the next
        // step after 362.
        Assert.Equal([128f, 181f, 256f, 362f, 512f], large.Order());
    }
}
