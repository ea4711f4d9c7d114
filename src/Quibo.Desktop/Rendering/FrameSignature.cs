/*
 * Folds a built draw list into one running hash, which MonoGameRenderer.Render compares with the
 * last frame's to decide whether to draw. Of feeds values in draw order through the Mix overloads,
 * which all end in the integer one; no state is kept between calls. A new property that affects
 * drawing must be mixed in here too, or a change to it alone leaves the old picture in the window.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// A 64-bit fingerprint of everything that decides how a frame looks: the draw list (each item's kind,
/// transform, size, colour, clip, picture and its texture, slicing, text lines and style), the clear
/// colour and the frame size. Two frames with the same fingerprint draw the same pixels.
/// </summary>
internal static class FrameSignature
{
    private const ulong Prime = 0x100000001B3UL;

    public static ulong Of(DrawListBuilder draw, Quibo.Engine.Color clear, int width, int height)
    {
        var h = 0xCBF29CE484222325UL;
        // Width fills the upper 32 bits and height the lower, so 800x600 and 600x800 give
        // different values.
        h = Mix(h, (ulong)(uint)width << 32 | (uint)height);
        h = Mix(h, clear);
        h = Mix(h, (ulong)draw.Count);
        for (var i = 0; i < draw.Count; i++)
        {
            var item = draw[i];
            h = Mix(h, (ulong)item.Kind);
            h = Mix(h, item.World.M11, item.World.M12);
            h = Mix(h, item.World.M21, item.World.M22);
            h = Mix(h, item.World.M31, item.World.M32);
            h = Mix(h, item.Size.X, item.Size.Y);
            h = Mix(h, item.Color);
            if (item.Clip is { } c)
            {
                h = Mix(h, c.Left, c.Bottom);
                h = Mix(h, c.Right, c.Top);
            }
            else h = Mix(h, 0x5A5A5A5AUL);
            if (item.Kind == DrawKind.Image)
            {
                h = Mix(h, Identity(item.Sprite));
                // The texture appears once the picture is decoded and uploaded: that changes the frame.
                h = Mix(h, Identity(item.Sprite?.Native));
                h = Mix(h, (ulong)item.ImageType | (item.PreserveAspect ? 0x100UL : 0));
                h = Mix(h, item.SliceBorder);
                h = Mix(h, item.SliceScale, 0);
                h = item.Uv is { } uv ? Mix(h, uv) : Mix(h, 0xA5A5A5A5UL);
            }
            else if (item.Text is { } text)
            {
                h = Mix(h, text.FontSize, text.LetterSpacing);
                h = Mix(h, text.OutlineWidth, text.LineSpacing);
                h = Mix(h, text.ShadowOffset.X, text.ShadowOffset.Y);
                // Alignment starts at bit 0, vertical alignment at bit 4, bold is bit 8 and
                // overflow bit 9; they stay apart only while both enum values are below 16.
                h = Mix(h, (ulong)text.Alignment | (ulong)text.VerticalAlignment << 4 | (text.Bold ? 0x100UL : 0) | (text.HorizontalOverflow ? 0x200UL : 0));
                h = text.OutlineColor is { } o ? Mix(h, o) : Mix(h, 1);
                h = text.ShadowColor is { } s ? Mix(h, s) : Mix(h, 2);
                if (item.Lines is { } lines)
                {
                    h = Mix(h, (ulong)lines.Count);
                    for (var l = 0; l < lines.Count; l++) h = Mix(h, lines[l]);
                }
            }
        }
        return h;
    }

    /// <summary>
    /// Hashes the reference, not the contents, so pixels edited in place go unnoticed. Adding 1
    /// keeps a hash of 0 distinct from null.
    /// </summary>
    private static ulong Identity(object? o) => o is null ? 0 : (ulong)RuntimeHelpers.GetHashCode(o) + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong h, ulong v)
    {
        // Multiplying after the XOR makes order count; the shift then brings high bits down, since
        // a product carries only upwards.
        h ^= v;
        h *= Prime;
        return h ^ (h >> 29);
    }

    private static ulong Mix(ulong h, float a, float b) =>
        Mix(h, (ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b));

    private static ulong Mix(ulong h, Quibo.Engine.Color c) => Mix(Mix(h, c.R, c.G), c.B, c.A);

    private static ulong Mix(ulong h, Vector4 v) => Mix(Mix(h, v.X, v.Y), v.Z, v.W);

    private static ulong Mix(ulong h, string s)
    {
        // With the length first, lines "ab", "c" and "a", "bc" feed different sequences.
        h = Mix(h, (ulong)s.Length);
        foreach (var ch in s) h = Mix(h, ch);
        return h;
    }
}
