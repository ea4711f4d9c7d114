using System.Numerics;

namespace Quibo.Engine;

/// <summary>Draws a frame. The desktop host draws with its graphics device; headless runs draw nothing.</summary>
public interface IRenderer
{
    void Render(GameEngine engine);
}

/// <summary>Gets pictures ready ahead of their first drawing (the host decodes them off the main thread).</summary>
public interface IPictureLoader
{
    /// <summary>Starts decoding; <paramref name="owner"/> is the screen the picture belongs to, when known.</summary>
    void Prefetch(Sprite sprite, Scene? owner = null);
}

public sealed class NullRenderer : IRenderer
{
    public void Render(GameEngine engine) { }
}

/// <summary>An axis-aligned clip rectangle in canvas units.</summary>
public readonly record struct RectClip(float Left, float Bottom, float Right, float Top)
{
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    public RectClip Intersect(RectClip o) =>
        new(MathF.Max(Left, o.Left), MathF.Max(Bottom, o.Bottom), MathF.Min(Right, o.Right), MathF.Min(Top, o.Top));

    public static RectClip FromNode(GameObject node, Matrix3x2 world)
    {
        var half = node.Size / 2;
        Span<Vector2> corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, world);
            l = MathF.Min(l, p.X); b = MathF.Min(b, p.Y); r = MathF.Max(r, p.X); t = MathF.Max(t, p.Y);
        }
        return new RectClip(l, b, r, t);
    }
}

public enum DrawKind { Image, Text }

/// <summary>One thing to draw, in canvas units: a picture or a text block, with its world transform.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "One record per drawn thing, refilled every frame and read by the renderer: plain fields, no copies.")]
public sealed class DrawItem
{
    public DrawKind Kind;
    public Matrix3x2 World;
    public Vector2 Size;
    public Color Color;
    public RectClip? Clip;
    public GameObject Node = null!;
    // Pictures
    public Sprite? Sprite;
    public ImageType ImageType;
    /// <summary>Nine-slice borders in picture pixels: left, top, right, bottom.</summary>
    public Vector4 SliceBorder;
    /// <summary>Canvas units per picture pixel for the slice borders.</summary>
    public float SliceScale = 1f;
    public bool PreserveAspect;
    /// <summary>Part of the picture to draw, in 0..1 (x, y, width, height; y down). Null: all of it.</summary>
    public Vector4? Uv;
    // Text
    public Text? Text;
    public IReadOnlyList<string>? Lines;
}

/// <summary>Walks the loaded screens in draw order and lists what to draw (hierarchy order, parents first).</summary>
public sealed class DrawListBuilder
{
    private readonly List<DrawItem> _items = [];
    private int _used;

    public int Count => _used;
    public DrawItem this[int index] => _items[index];

    public void Build(GameEngine engine)
    {
        _used = 0;
        var scenes = engine.Scenes;
        for (var s = 0; s < scenes.DrawCount; s++)
        {
            var roots = scenes.DrawAt(s).RootList;
            for (var r = 0; r < roots.Count; r++) Visit(roots[r], Matrix3x2.Identity, 1f, null, engine);
        }
    }

    private DrawItem Next()
    {
        if (_used == _items.Count) _items.Add(new DrawItem());
        return _items[_used++];
    }

    private void Visit(GameObject node, Matrix3x2 parentWorld, float parentAlpha, RectClip? clip, GameEngine engine)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var world = Matrix3x2.CreateScale(node.LocalScale.X, node.LocalScale.Y)
                    * Matrix3x2.CreateRotation(node.LocalRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(node.LocalPosition.X, node.LocalPosition.Y)
                    * parentWorld;
        var alpha = parentAlpha;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0.0001f) return;

        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled) continue;
            g.Fill(Next(), world, alpha, clip, engine);
        }

        var mask = node.GetComponent<RectMask>();
        var childClip = clip;
        if (mask is { Enabled: true })
        {
            var r = RectClip.FromNode(node, world);
            childClip = clip is null ? r : clip.Value.Intersect(r);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], world, alpha, childClip, engine);
    }
}

/// <summary>Width of one unbroken line of text in a label's font settings, in canvas units.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, FontStyle font);
    /// <summary>The font's line height (for line spacing).</summary>
    float LineHeight(FontStyle font);
}

/// <summary>
/// A measurer that can extend a measured line by one character at a time, giving exactly the width
/// that <see cref="ITextMeasurer.MeasureWidth"/> gives for the whole line.
/// </summary>
public interface IIncrementalTextMeasurer : ITextMeasurer
{
    /// <summary>The measure of <paramref name="line"/> followed by <paramref name="next"/>.</summary>
    LineMeasure Extend(in LineMeasure line, char next, FontStyle font);

    /// <summary>
    /// Extends <paramref name="line"/> by the characters of <paramref name="text"/>, one after another, for
    /// as long as its width stays within <paramref name="maxWidth"/>; returns how many it took, and
    /// <paramref name="line"/> is then their measure. <paramref name="overflow"/> is the measure with the
    /// next character too, the one that did not fit (its length 0 when the text ran out). The same as
    /// <see cref="Extend"/> character by character; a measurer may do it faster.
    /// </summary>
    int ExtendWhileFits(ref LineMeasure line, ReadOnlySpan<char> text, float maxWidth, FontStyle font, out LineMeasure overflow)
    {
        overflow = default;
        var taken = 0;
        foreach (var c in text)
        {
            var next = Extend(line, c, font);
            if (next.Width > maxWidth)
            {
                overflow = next;
                break;
            }
            line = next;
            taken++;
        }
        return taken;
    }
}

/// <summary>The running measure of one line: its width and whatever the measurer needs to extend it.</summary>
public readonly record struct LineMeasure(float Width, float Advance, char Last, int Length)
{
    public static readonly LineMeasure Empty = new(0, 0, '\0', 0);
}

/// <summary>The font settings that change a measured width.</summary>
public readonly record struct FontStyle(float Size, bool Bold = false, float Spacing = 0f);

/// <summary>
/// A deterministic stand-in for a font when none is loaded: full-width characters one em wide,
/// half-width ones a little over half.
/// </summary>
public sealed class ApproximateTextMeasurer : IIncrementalTextMeasurer
{
    public LineMeasure Extend(in LineMeasure line, char next, FontStyle font)
    {
        var w = line.Width + (CharWidth(next) * font.Size + font.Spacing);
        return new LineMeasure(w, w, next, line.Length + 1);
    }

    public float MeasureWidth(string text, FontStyle font)
    {
        float w = 0;
        foreach (var ch in text) w += CharWidth(ch) * font.Size + font.Spacing;
        return w;
    }

    public float LineHeight(FontStyle font) => font.Size * 1.45f;

    public static float CharWidth(char c) => c switch
    {
        '\n' or '\r' => 0f,
        ' ' => 0.3f,
        < '\u0100' => 0.58f,
        >= '\uFF61' and <= '\uFF9F' => 0.5f, // half-width katakana
        _ => 1f,
    };
}

/// <summary>Reads back the rendered frame. Coordinates are framebuffer pixels with the origin at the bottom-left.</summary>
public interface IScreenCapture
{
    /// <summary>The framebuffer size in pixels.</summary>
    Vector2 FramebufferSize { get; }
    /// <summary>Reads a rectangle of the frame just rendered into a new image.</summary>
    PixelImage ReadPixels(float x, float y, float width, float height);
    /// <summary>Copies an image scaled to fill a temporary render target of the given size and reads it back.</summary>
    PixelImage ScaleTo(PixelImage source, int width, int height);

    /// <summary>
    /// The rectangle of the frame just rendered (framebuffer pixels, origin bottom-left) scaled to
    /// <paramref name="outWidth"/> × <paramref name="outHeight"/>. A host with a GPU crops and scales there
    /// and reads back once, leaving the pixels premultiplied (<see cref="PixelImage.PremultipliedAlpha"/>)
    /// for the caller to finish off the main thread.
    /// </summary>
    PixelImage CaptureScaled(float x, float y, float width, float height, int outWidth, int outHeight) =>
        ScaleTo(ReadPixels(x, y, width, height), outWidth, outHeight);
}

/// <summary>RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class PixelImage(int width, int height, byte[]? rgba = null)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba ?? new byte[width * height * 4];
    /// <summary>True while the colours are still multiplied by alpha (as read back from a GPU).</summary>
    public bool PremultipliedAlpha { get; set; }

    /// <summary>Divides the colours by alpha, in place, if they are premultiplied.</summary>
    public void UnpremultiplyAlpha()
    {
        if (!PremultipliedAlpha) return;
        var rgba = Rgba;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a is 255 or 0) continue;
            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
        PremultipliedAlpha = false;
    }
}

public interface IClipboard
{
    void SetText(string text);
    string? GetText();
}

/// <summary>A movie: frames played into a texture.</summary>
public interface IMovieDecoder
{
    /// <summary>Opens a movie by resource path; null when it cannot be decoded here.</summary>
    MovieClip? Open(string resourcePath);
}

/// <summary>A decoded frame sequence.</summary>
public sealed class MovieClip(string path, float frameRate, IReadOnlyList<Sprite> frames)
{
    public string Path { get; } = path;
    public float FrameRate { get; } = frameRate;
    public IReadOnlyList<Sprite> Frames { get; } = frames;
    public int FrameCount => Frames.Count;
    public float Length => FrameRate <= 0 ? 0 : FrameCount / FrameRate;
}
