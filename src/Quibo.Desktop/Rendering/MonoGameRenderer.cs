using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quibo.Engine;
using EColor = Quibo.Engine.Color;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quibo.Desktop;

/// <summary>
/// Draws the engine's frame with MonoGame: every frame goes into an off-screen render target of the
/// window's size (so it can be read back, also off-screen), which is then copied to the window.
/// Pictures are premultiplied at load; colours are premultiplied when drawn. Also the read-back
/// service for screenshots (<see cref="IScreenCapture"/>).
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IScreenCapture, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly DrawListBuilder _draw = new();
    // The font systems are made on a worker while the first screens start; text waits for them when first drawn.
    private readonly Task<(FontSystem Regular, FontSystem Bold)> _fonts;
    private readonly FontTextMeasurer _measurer;
    private RenderTarget2D? _frame;
    private readonly TextureStore _textures;
    private long _framesDrawn;
    private TimeSpan? _holdingSince;
    private bool _watchingLoads;
    private long _loadedInFrame = -1;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>How long a new screen's frame may wait for its pictures while the window keeps the last frame.</summary>
    private static readonly TimeSpan MostHold = TimeSpan.FromMilliseconds(250);
    private float[] _lineX = new float[8];
    private float[] _lineStretch = new float[8];

    private readonly Logger _log;

    /// <param name="canvas">The engine's canvas: pictures are kept at the size they take in the window.</param>
    public MonoGameRenderer(GraphicsDevice device, FontTextMeasurer measurer, Logger log, CanvasSpace? canvas = null)
    {
        _log = log;
        _device = device;
        _measurer = measurer;
        _batch = new QuadBatch(device);
        _textures = new TextureStore(device, log, canvas is null ? null : () => WindowScale(device, canvas));
        _fonts = Task.Run(() => (NewFontSystem(_measurer.FileOf(bold: false)), NewFontSystem(_measurer.FileOf(bold: true))));
    }

    /// <summary>Window pixels per canvas unit, from the back buffer (right from the first frame, before the engine's canvas hears of the window's size).</summary>
    private static float WindowScale(GraphicsDevice device, CanvasSpace canvas)
    {
        var pp = device.PresentationParameters;
        return MathF.Min(pp.BackBufferWidth / canvas.ReferenceSize.X, pp.BackBufferHeight / canvas.ReferenceSize.Y);
    }

    // The fonts are read from the measurer's mapped files, which live as long as the measurer.
    private readonly MappedFontLoader _fontLoader = new();

    private FontSystem NewFontSystem(MappedFile file)
    {
        // Glyph atlases of 512² (1 MB) in a window up to about full HD, 1024² (4 MB) above, where glyphs
        // are larger: a screen full of glyphs opens another one rather than every window holding a large
        // atlas per font from the start.
        var atlas = _device.PresentationParameters.BackBufferHeight <= 1200 ? 512 : 1024;
        var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = atlas, TextureHeight = atlas, FontLoader = _fontLoader })
        {
            DefaultCharacter = '?',
        };
        _fontLoader.Add(fs, file);
        return fs;
    }

    private bool _fallbacksAdded;

    /// <summary>
    /// Characters the game's font lacks (Hangul, emoji) come from the fallbacks, tried in order. They are
    /// large, so they join the font systems only before the first text that needs them is drawn (a glyph
    /// drawn once is kept, so a character must never be drawn before its font is there).
    /// </summary>
    private void AddFallbacksFor(IReadOnlyList<string> lines, bool bold)
    {
        if (_fallbacksAdded) return;
        var needed = false;
        for (var l = 0; l < lines.Count && !needed; l++) needed = _measurer.NeedsFallback(lines[l], bold);
        if (!needed) return;
        _fallbacksAdded = true;
        AddFallbacks(_fonts.Result);
        if (_largeFonts is { } large) AddFallbacks(large);
    }

    private void AddFallbacks((FontSystem Regular, FontSystem Bold) fonts)
    {
        foreach (var fallback in _measurer.FallbackFiles())
        {
            _fontLoader.Add(fonts.Regular, fallback);
            _fontLoader.Add(fonts.Bold, fallback);
        }
    }

    // Glyphs rasterised larger than LargeGlyphPixels (the round's count-down, a pop) live in font systems
    // of their own: a few of them fill an atlas, and they are seldom drawn for long. Once no frame has had
    // such text for a while, those atlases are let go; the text at ordinary sizes keeps its atlases.
    private (FontSystem Regular, FontSystem Bold)? _largeFonts;
    private long _renders;
    private long _largeTextSeen;
    /// <summary>Frames without large text after which its atlases are let go (two seconds at 60 fps).</summary>
    internal const int LargeGlyphsKeptFrames = 120;

    private (FontSystem Regular, FontSystem Bold) LargeFonts()
    {
        if (_largeFonts is { } fonts) return fonts;
        var made = (NewFontSystem(_measurer.FileOf(bold: false)), NewFontSystem(_measurer.FileOf(bold: true)));
        if (_fallbacksAdded) AddFallbacks(made);
        _largeFonts = made;
        return made;
    }

    /// <summary>
    /// Lets the large glyphs' atlases go once no frame has had large text for <see cref="LargeGlyphsKeptFrames"/>
    /// (a screen at rest that shows some, undrawn, keeps them). Called once the frame's draw list is built.
    /// </summary>
    private void LetLargeGlyphsGo(GameEngine engine)
    {
        _renders++;
        if (_largeFonts is not { } large || _renders - _largeTextSeen <= LargeGlyphsKeptFrames) return;
        var toScreen = CanvasToTarget(engine.Canvas);
        for (var i = 0; i < _draw.Count; i++)
        {
            if (_draw[i].Kind == DrawKind.Image || GlyphPixelSize(_draw[i], engine, toScreen, out _, out _) <= LargeGlyphPixels) continue;
            _largeTextSeen = _renders;
            return;
        }
        var atlases = large.Regular.Atlases.Count + large.Bold.Atlases.Count;
        foreach (var fs in new[] { large.Regular, large.Bold })
        {
            foreach (var atlas in fs.Atlases) atlas.Texture?.Dispose();
            fs.Dispose();
        }
        _largeFonts = null;
        _glyphsDrawn.RemoveWhere(key => ((key >> 16) & 0xFFFFFF) > LargeGlyphPixels);
        _log.Info($"glyphs: large text not drawn for a while, {atlases} glyph atlases let go");
    }

    /// <summary>Glyph atlases the font systems hold now (the exit report shows them).</summary>
    public int GlyphAtlases => (_fonts.IsCompletedSuccessfully ? _fonts.Result.Regular.Atlases.Count + _fonts.Result.Bold.Atlases.Count : 0)
        + (_largeFonts is { } large ? large.Regular.Atlases.Count + large.Bold.Atlases.Count : 0);

    /// <summary>The frame just rendered (the window shows a copy of it).</summary>
    public RenderTarget2D? Frame => _frame;
    /// <summary>Draw calls of the last frame (the benchmark reports them).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>When false, the frame is drawn into the render target but not copied to the window.</summary>
    public bool PresentToWindow { get; set; } = true;
    /// <summary>
    /// False when the last <see cref="Render"/> found the frame identical to the one before and drew
    /// nothing: the window still shows it, so the host need not present it again.
    /// </summary>
    public bool FrameChanged { get; private set; } = true;
    /// <summary>
    /// True when the last <see cref="Render"/> kept the window's last frame although this one differs
    /// (a new screen waiting for its pictures or glyphs): the window does not show the screen as it is yet.
    /// </summary>
    public bool HoldingFrame { get; private set; }
    /// <summary>Set by the host for a frame whose window must be painted even if nothing changed.</summary>
    public bool RepaintWindow { get; set; }
    /// <summary>Draws every frame even when nothing changed (the frame benchmarks).</summary>
    public bool AlwaysRedraw { get; set; }
    private ulong _lastSignature;

    public NVector2 FramebufferSize => _frame is null ? NVector2.Zero : new NVector2(_frame.Width, _frame.Height);

    public void Render(GameEngine engine)
    {
        var renderStarted = _clock.Elapsed;
        var w = Math.Max(1, _device.PresentationParameters.BackBufferWidth);
        var h = Math.Max(1, _device.PresentationParameters.BackBufferHeight);
        var resized = _frame is null || _frame.Width != w || _frame.Height != h;
        if (resized)
        {
            _frame?.Dispose();
            _frame = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        engine.Canvas.ScreenSize = new NVector2(w, h);
        WatchLoads(engine);
        // The frame that builds a screen is not drawn (see below): uploads wait for the next one too.
        if (_loadedInFrame != engine.Clock.FrameCount) _textures.UploadDecoded();

        _draw.Build(engine);
        LetLargeGlyphsGo(engine);
        var pending = ClaimTextures(engine.Canvas.Scale);
        // A screen at rest draws the same frame again and again: the software rasteriser would spend
        // most of a core on it. Only a frame that differs from the last one is drawn.
        var signature = FrameSignature.Of(_draw, engine.ClearColor, w, h);
        var previousSignature = _lastSignature;
        FrameChanged = resized || AlwaysRedraw || signature != _lastSignature;
        _lastSignature = signature;
        // A screen built in this frame is drawn in the next one: building it and drawing its text for
        // the first time are each a long piece of work, and one frame should not carry both.
        if (FrameChanged && _loadedInFrame == engine.Clock.FrameCount && _framesDrawn > 0 && !resized)
        {
            FrameChanged = false;
            _lastSignature = 0;
        }
        // A frame whose pictures are still decoding would show them missing, and one with many glyphs
        // never drawn before would spend the frame rasterising them (a new screen's text): the window
        // keeps the last frame a little longer instead (not the very first one, and not for long),
        // while the glyphs are rasterised a few milliseconds' worth per frame.
        else if (FrameChanged && _framesDrawn > 0 && !resized && ((_newScreen && !PrepareGlyphs(engine, renderStarted + GlyphTimePerFrame)) | pending))
        {
            _holdingSince ??= _clock.Elapsed;
            if (_clock.Elapsed - _holdingSince.Value < MostHold)
            {
                FrameChanged = false;
                _lastSignature = 0;
            }
        }
        HoldingFrame = !FrameChanged && signature != previousSignature;
        if (FrameChanged)
        {
            _holdingSince = null;
            _newScreen = false;
        }
        _textures.ReleaseUnowned();
        _textures.PackIdle();
        if (!FrameChanged)
        {
            if (RepaintWindow && PresentToWindow) CopyFrameToWindow(w, h);
            return;
        }

        _device.SetRenderTarget(_frame);
        _device.Clear(ToXna(engine.ClearColor with { A = 1f }));
        _batch.Begin(w, h);
        var toScreen = CanvasToTarget(engine.Canvas);
        for (var i = 0; i < _draw.Count; i++)
        {
            var item = _draw[i];
            try
            {
                _batch.SetClip(item.Clip is { } c ? ClipRect(c, toScreen) : null);
                if (item.Kind == DrawKind.Image) DrawImage(item, toScreen);
                else DrawText(item, engine, toScreen);
            }
            catch (Exception ex) { _log.Exception(ex, $"draw '{item.Node?.Name}'"); }
        }
        _batch.SetClip(null);
        _framesDrawn++;
        DrawLetterbox(engine.Canvas, w, h, engine.ClearColor);
        _batch.Flush();
        LastDrawCalls = _batch.DrawCalls;
        _device.SetRenderTarget(null);

        if (PresentToWindow) CopyFrameToWindow(w, h);
    }

    /// <summary>
    /// Draws once the way every frame draws (a picture into the frame, the frame into the window), with
    /// nothing to see, and uploads a picture of one pixel: the graphics driver prepares its shaders at a first draw, which can take tens of
    /// milliseconds with a software rasteriser. Called once the window shows its first paint, so that
    /// this wait falls before the first screen rather than inside its first frame.
    /// </summary>
    public void WarmUp(GameEngine engine)
    {
        WatchLoads(engine);
        var background = engine.ClearColor;
        var w = Math.Max(1, _device.PresentationParameters.BackBufferWidth);
        var h = Math.Max(1, _device.PresentationParameters.BackBufferHeight);
        _frame ??= new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(_frame);
        _device.Clear(ToXna(background with { A = 1f }));
        _batch.Begin(_frame.Width, _frame.Height);
        _batch.SetClip(new Rectangle(0, 0, 1, 1));
        _batch.Quad(_batch.White, XVector2.Zero, new XVector2(1, 0), new XVector2(0, 1), XVector2.One, XVector2.Zero, XVector2.One, XColor.Transparent);
        _batch.SetClip(null);
        _batch.Quad(_batch.White, XVector2.Zero, new XVector2(1, 0), new XVector2(0, 1), XVector2.One, XVector2.Zero, XVector2.One, XColor.Transparent);
        _batch.Flush();
        _device.SetRenderTarget(null);
        CopyFrameToWindow(_frame.Width, _frame.Height);
        _textures.WarmUp();
        // The window shows this frame (the background) from now on: the first screen's frames may be held like any other.
        _framesDrawn++;
    }

    private void WatchLoads(GameEngine engine)
    {
        if (_watchingLoads) return;
        _watchingLoads = true;
        engine.Scenes.SceneLoaded += _ =>
        {
            _loadedInFrame = engine.Clock.FrameCount;
            _newScreen = true;
        };
    }

    /// <summary>
    /// How far into a held frame's rendering (picture uploads included) glyphs not drawn before are
    /// still rasterised; a few always are, so that a frame with many uploads still makes progress.
    /// </summary>
    private static readonly TimeSpan GlyphTimePerFrame = TimeSpan.FromMilliseconds(10);
    /// <summary>Glyphs already in an atlas, by character, pixel size and weight (see <see cref="GlyphKey"/>).</summary>
    private readonly HashSet<long> _glyphsDrawn = [];
    /// <summary>A screen was loaded and none of its frames has been drawn yet: its new glyphs are rasterised ahead.</summary>
    private bool _newScreen;

    private static long GlyphKey(char c, float pixelSize, bool bold) => c | ((long)pixelSize << 16) | (bold ? 1L << 40 : 0);

    /// <summary>
    /// Rasterises the glyphs of this frame's text that no frame has drawn yet, a few at a time, until
    /// <paramref name="until"/> (on the renderer's clock); true once none is left.
    /// </summary>
    private bool PrepareGlyphs(GameEngine engine, TimeSpan until)
    {
        var toScreen = CanvasToTarget(engine.Canvas);
        for (var i = 0; i < _draw.Count; i++)
        {
            var item = _draw[i];
            if (item.Kind == DrawKind.Image) continue;
            try
            {
                if (!DrawText(item, engine, toScreen, until)) return false;
            }
            catch (Exception ex) { _log.Exception(ex, $"glyphs of '{item.Node?.Name}'"); }
        }
        return true;
    }

    private readonly StringBuilder _newGlyphs = new();

    /// <summary>
    /// Rasterises a few of <paramref name="lines"/>' glyphs not drawn before at a time, laid out into a
    /// batch that keeps nothing (the glyphs land in the font's atlas), until done or <paramref name="until"/>.
    /// </summary>
    private bool RasteriseNew(IReadOnlyList<string> lines, DynamicSpriteFont font, float pixelSize, bool bold, TimeSpan until)
    {
        const int perDraw = 6;
        _batch.Discarding = true;
        try
        {
            for (var l = 0; l < lines.Count; l++)
            {
                var line = lines[l];
                for (var c = 0; c < line.Length; c++)
                {
                    // A pair of surrogates is one glyph.
                    var length = char.IsHighSurrogate(line[c]) && c + 1 < line.Length ? 2 : 1;
                    if (_glyphsDrawn.Add(GlyphKey(line[c], pixelSize, bold)) | (length == 2 && _glyphsDrawn.Add(GlyphKey(line[c + 1], pixelSize, bold))))
                        _newGlyphs.Append(line, c, length);
                    c += length - 1;
                    if (_newGlyphs.Length < perDraw) continue;
                    font.DrawText(_batch, _newGlyphs, XVector2.Zero, XColor.White);
                    _newGlyphs.Clear();
                    if (_clock.Elapsed >= until) return false;
                }
            }
            if (_newGlyphs.Length > 0) font.DrawText(_batch, _newGlyphs, XVector2.Zero, XColor.White);
            return true;
        }
        finally
        {
            _newGlyphs.Clear();
            _batch.Discarding = false;
        }
    }

    private void CopyFrameToWindow(int w, int h)
    {
        _device.SetRenderTarget(null);
        _device.Clear(XColor.Black);
        _batch.Begin(w, h, SamplerState.PointClamp);
        _batch.Quad(_frame!, new XVector2(0, 0), new XVector2(w, 0), new XVector2(0, h), new XVector2(w, h), XVector2.Zero, XVector2.One, XColor.White);
        _batch.Flush();
    }

    /// <summary>Canvas units (origin centre, y up) to render-target pixels (origin top-left, y down).</summary>
    internal static Matrix3x2 CanvasToTarget(CanvasSpace canvas)
    {
        var s = canvas.Scale;
        return new Matrix3x2(s, 0, 0, -s, canvas.ScreenSize.X / 2, canvas.ScreenSize.Y / 2);
    }

    private static Rectangle ClipRect(RectClip c, Matrix3x2 toScreen)
    {
        var a = NVector2.Transform(new NVector2(c.Left, c.Top), toScreen);
        var b = NVector2.Transform(new NVector2(c.Right, c.Bottom), toScreen);
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)); var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)); var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Covers what lies outside the canvas: soft bars of the screen's own background colour warmed towards the
    /// outline brown, light enough to sit beside the pastel art, with a thin deeper rim along the canvas edge.
    /// </summary>
    private void DrawLetterbox(CanvasSpace canvas, int w, int h, EColor clear)
    {
        var s = canvas.Scale;
        var cw = canvas.ReferenceSize.X * s; var ch = canvas.ReferenceSize.Y * s;
        var bx = (w - cw) / 2f; var by = (h - ch) / 2f;
        var warm = EColor.FromHex("#8A7664");
        var bar = ToXna(EColor.Lerp(clear with { A = 1f }, warm, 0.3f));
        var rim = ToXna(EColor.Lerp(clear with { A = 1f }, warm, 0.55f));
        var r = MathF.Max(1, MathF.Round(s * 4));
        if (bx >= 1)
        {
            Rect(0, 0, bx, h, bar);
            Rect(w - bx, 0, bx, h, bar);
            Rect(bx - r, 0, r, h, rim);
            Rect(w - bx, 0, r, h, rim);
        }
        if (by >= 1)
        {
            Rect(0, 0, w, by, bar);
            Rect(0, h - by, w, by, bar);
            Rect(0, by - r, w, r, rim);
            Rect(0, h - by, w, r, rim);
        }
    }

    private void Rect(float x, float y, float w, float h, XColor c) =>
        _batch.Quad(_batch.White, new XVector2(x, y), new XVector2(x + w, y), new XVector2(x, y + h), new XVector2(x + w, y + h), XVector2.Zero, XVector2.One, c);

    // ---------- pictures ----------

    private void DrawImage(DrawItem item, Matrix3x2 toScreen)
    {
        var color = Premultiply(item.Color);
        if (color.A == 0) return;
        var texture = item.Sprite is null ? _batch.White : _textures.Get(item.Sprite, item.Node?.Scene, out _);
        if (texture is null) return;
        var m = item.World * toScreen;
        var size = DrawnSize(item);
        if (IsSliced(item))
        {
            DrawSliced(texture, item, size, m, color);
            return;
        }
        var uv = item.Uv ?? new System.Numerics.Vector4(0, 0, 1, 1);
        var hx = size.X / 2; var hy = size.Y / 2;
        _batch.Quad(texture, P(-hx, hy, m), P(hx, hy, m), P(-hx, -hy, m), P(hx, -hy, m),
            new XVector2(uv.X, uv.Y), new XVector2(uv.X + uv.Z, uv.Y + uv.W), color);
    }

    private static bool IsSliced(DrawItem item) =>
        item.ImageType == ImageType.Sliced && item.Sprite is not null && item.SliceBorder != System.Numerics.Vector4.Zero;

    /// <summary>The picture's size on the canvas, its aspect kept when asked to.</summary>
    private static NVector2 DrawnSize(DrawItem item)
    {
        var size = item.Size;
        if (item.PreserveAspect && item.Sprite is { Height: > 0 } sp && size.Y > 0)
        {
            var aspect = sp.Aspect;
            size = size.X / size.Y > aspect ? new NVector2(size.Y * aspect, size.Y) : new NVector2(size.X, size.X / aspect);
        }
        return size;
    }

    /// <summary>
    /// How large the picture is drawn in the window, over its own size (1: a window pixel per picture
    /// pixel). A nine-slice picture counts at the size its borders are drawn at (a picture pixel of border
    /// is <see cref="DrawItem.SliceScale"/> canvas units): its middle is a plain fill that is stretched anyway,
    /// and its slices are cut by fractions of the picture, whatever the texture's size.
    /// </summary>
    internal static float DrawnFactor(DrawItem item, float pixelsPerUnit)
    {
        if (item.Sprite is not { Width: > 0, Height: > 0 } sprite) return 1f;
        var w = item.World;
        var scaleX = MathF.Sqrt(w.M11 * w.M11 + w.M12 * w.M12);
        var scaleY = MathF.Sqrt(w.M21 * w.M21 + w.M22 * w.M22);
        if (IsSliced(item)) return MathF.Abs(item.SliceScale) * MathF.Max(scaleX, scaleY) * pixelsPerUnit;
        var size = DrawnSize(item);
        var uv = item.Uv ?? new System.Numerics.Vector4(0, 0, 1, 1);
        var x = MathF.Abs(size.X) * scaleX / (sprite.Width * MathF.Max(MathF.Abs(uv.Z), 1e-3f));
        var y = MathF.Abs(size.Y) * scaleY / (sprite.Height * MathF.Max(MathF.Abs(uv.W), 1e-3f));
        return MathF.Max(x, y) * pixelsPerUnit;
    }

    private void DrawSliced(Texture2D texture, DrawItem item, NVector2 size, Matrix3x2 m, XColor color)
    {
        // Borders (left, top, right, bottom) in picture pixels; drawn at SliceScale canvas units a pixel.
        var b = item.SliceBorder;
        var tw = (float)item.Sprite!.Width; var th = (float)item.Sprite.Height;
        if (tw <= 0 || th <= 0) { tw = texture.Width; th = texture.Height; }
        float l = b.X * item.SliceScale, t = b.Y * item.SliceScale, r = b.Z * item.SliceScale, bo = b.W * item.SliceScale;
        // Borders wider than the rectangle shrink together.
        var fx = l + r > size.X && l + r > 0 ? size.X / (l + r) : 1f;
        var fy = t + bo > size.Y && t + bo > 0 ? size.Y / (t + bo) : 1f;
        l *= fx; r *= fx; t *= fy; bo *= fy;
        var hx = size.X / 2; var hy = size.Y / 2;
        Span<float> xs = [-hx, -hx + l, hx - r, hx];
        Span<float> ys = [hy, hy - t, -hy + bo, -hy];
        Span<float> us = [0, b.X / tw, 1 - b.Z / tw, 1];
        Span<float> vs = [0, b.Y / th, 1 - b.W / th, 1];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0.001f || ys[row] - ys[row + 1] <= 0.001f) continue;
                _batch.Quad(texture,
                    P(xs[col], ys[row], m), P(xs[col + 1], ys[row], m), P(xs[col], ys[row + 1], m), P(xs[col + 1], ys[row + 1], m),
                    new XVector2(us[col], vs[row]), new XVector2(us[col + 1], vs[row + 1]), color);
            }
    }

    private static XVector2 P(float x, float y, Matrix3x2 m)
    {
        var p = NVector2.Transform(new NVector2(x, y), m);
        return new XVector2(p.X, p.Y);
    }

    /// <summary>
    /// Claims this frame's pictures for the screens that draw them and starts decoding the new ones;
    /// true while any of them is still on its way.
    /// </summary>
    private bool ClaimTextures(float pixelsPerUnit)
    {
        var pending = false;
        for (var i = 0; i < _draw.Count; i++)
        {
            var item = _draw[i];
            if (item.Kind != DrawKind.Image || item.Sprite is not { } sprite) continue;
            // A picture too faint to see does not ask for a larger texture (the warm-up draws each one so).
            var drawn = item.Color.A >= 0.05f ? DrawnFactor(item, pixelsPerUnit) : 0f;
            _textures.Get(sprite, item.Node?.Scene, out var waiting, drawn);
            // Only a picture that would be seen holds the frame back (not a faint or tiny one).
            pending |= waiting && item.Color.A >= 0.05f && item.Size.X * item.Size.Y >= 64f;
        }
        return pending;
    }

    /// <summary>The pictures' textures (tests look at them).</summary>
    internal TextureStore Textures => _textures;

    /// <summary>Starts decoding pictures that will be drawn soon.</summary>
    public IPictureLoader Pictures => _textures;

    private Texture2D Upload(PixelImage image)
    {
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
        var data = (byte[])image.Rgba.Clone();
        DefaultColorProcessors.PremultiplyAlpha(data);
        texture.SetData(data);
        return texture;
    }

    // ---------- text ----------

    private void DrawText(DrawItem item, GameEngine engine, Matrix3x2 toScreen) => DrawText(item, engine, toScreen, null);

    /// <summary>
    /// The size glyphs are rasterised at. A label at its own size gets the nearest whole pixel size. One
    /// being scaled (a zoom, a pop) or shrunk to fit would leave glyphs of every size it passes through in
    /// the atlases, which are never emptied: its glyphs come in steps of about 9 % (rounded up, so they are
    /// only ever drawn a little smaller than rasterised) and are scaled to the exact size. Above
    /// <see cref="LargeGlyphPixels"/> the steps are half an octave: a glyph that large fills a good part of
    /// an atlas on its own (the round's count-down passes through a dozen sizes of three digits), and drawn
    /// down by up to a third it still looks as smooth.
    /// </summary>
    internal static float PixelSize(float exact, bool natural)
    {
        if (natural || exact <= 12f) return MathF.Max(1, MathF.Round(exact));
        var stepsPerOctave = exact > LargeGlyphPixels ? 2f : 8f;
        return MathF.Round(MathF.Pow(2f, MathF.Ceiling(MathF.Log2(exact) * stepsPerOctave - 0.01f) / stepsPerOctave));
    }

    /// <summary>Scaled glyphs larger than this come in coarser steps (see <see cref="PixelSize"/>).</summary>
    internal const float LargeGlyphPixels = 128f;

    /// <summary>
    /// The pixel size a label's glyphs are rasterised at in this frame (0 when it draws nothing), with the
    /// em size it is drawn at (shrunk to fit) and its transform to the target.
    /// </summary>
    private float GlyphPixelSize(DrawItem item, GameEngine engine, Matrix3x2 toScreen, out float emSize, out Matrix3x2 world)
    {
        var text = item.Text!;
        var lines = item.Lines;
        var font = text.Font;
        emSize = font.Size;
        world = default;
        if (lines is null || lines.Count == 0 || item.Color.A <= 0.001f) return 0;
        var measurer = engine.TextMeasurer;
        var size = item.Size;

        // Shrink a label that may not overflow so that its widest line fits.
        if (!text.HorizontalOverflow && size.X > 0)
        {
            float widest = 0;
            for (var l = 0; l < lines.Count; l++) widest = MathF.Max(widest, measurer.MeasureWidth(lines[l], font));
            if (widest > size.X) emSize *= size.X / widest;
        }
        world = item.World * toScreen;
        // Target pixels per canvas unit along the text's vertical axis.
        var pxPerUnit = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        if (pxPerUnit <= 0.0001f) return 0;
        // Rasterise at a whole pixel size near the drawn size (crisp glyphs, few atlas sizes).
        return PixelSize(emSize * _measurer.PixelHeightPerEm(text.Bold) * pxPerUnit, natural: emSize == font.Size && MathF.Abs(pxPerUnit - MathF.Abs(toScreen.M11)) <= 0.01f * MathF.Abs(toScreen.M11));
    }

    /// <param name="prepareUntil">
    /// When set, only the label's glyphs not drawn before are rasterised, nothing is drawn, and the work
    /// stops at that time (see <see cref="PrepareGlyphs"/>); false when it stopped before the end.
    /// </param>
    private bool DrawText(DrawItem item, GameEngine engine, Matrix3x2 toScreen, TimeSpan? prepareUntil)
    {
        var text = item.Text!;
        var lines = item.Lines!;
        var pixelSize = GlyphPixelSize(item, engine, toScreen, out var emSize, out var world);
        if (pixelSize <= 0) return true;
        var color = item.Color;
        var font = text.Font;
        var measurer = engine.TextMeasurer;
        var size = item.Size;
        var pixelHeightPerEm = _measurer.PixelHeightPerEm(text.Bold);
        AddFallbacksFor(lines, text.Bold);
        var large = pixelSize > LargeGlyphPixels;
        if (large) _largeTextSeen = _renders;
        var fonts = large ? LargeFonts() : _fonts.Result;
        var dyn = (text.Bold ? fonts.Bold : fonts.Regular).GetFont(pixelSize);
        if (prepareUntil is { } until) return RasteriseNew(lines, dyn, pixelSize, text.Bold, until);
        for (var l = 0; l < lines.Count; l++)
        {
            foreach (var c in lines[l]) _glyphsDrawn.Add(GlyphKey(c, pixelSize, text.Bold));
        }
        // k: glyph pixels per canvas unit of the label.
        var k = pixelSize / (emSize * pixelHeightPerEm);
        var lineFont = font with { Size = emSize };
        var lineHeight = measurer.LineHeight(lineFont) * text.LineSpacing;
        var blockHeight = lineHeight * lines.Count;
        var top = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => size.Y / 2,
            VerticalAlignment.Bottom => -size.Y / 2 + blockHeight,
            _ => blockHeight / 2,
        };
        var spacingPx = font.Spacing * (emSize / font.Size) * k;
        var fontLineHeightPx = (float)dyn.LineHeight;

        // Where each line goes. The rasteriser advances by whole pixels at its size; each line is
        // stretched by the tiny factor that makes its drawn width the measured one, so alignment, the
        // caret and wrapping agree with what is drawn.
        var count = lines.Count;
        if (_lineX.Length < count) { _lineX = new float[count * 2]; _lineStretch = new float[count * 2]; }
        for (var i = 0; i < count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var width = measurer.MeasureWidth(line, lineFont);
            _lineX[i] = text.Alignment switch
            {
                TextAlignment.Left => -size.X / 2,
                TextAlignment.Right => size.X / 2 - width,
                _ => -width / 2,
            } * k;
            var drawn = dyn.MeasureString(line, null, spacingPx).X;
            _lineStretch[i] = drawn > 0 ? Math.Clamp(width * k / drawn, 0.9f, 1.1f) : 1f;
        }

        void Pass(EColor c, NVector2 offset)
        {
            var pc = Premultiply(c);
            if (pc.A == 0) return;
            // Text-local pixels (y down, origin at the label's centre) to target pixels.
            var toTarget = Matrix3x2.CreateScale(1 / k, -1 / k) * Matrix3x2.CreateTranslation(offset.X, offset.Y) * world;
            for (var i = 0; i < count; i++)
            {
                var line = lines[i];
                if (line.Length == 0) continue;
                var x = _lineX[i];
                var lineTop = top - i * lineHeight;
                // Centre the rasteriser's own line box in our line.
                var yPx = -lineTop * k + (lineHeight * k - fontLineHeightPx) / 2;
                _batch.GlyphTransform = Matrix3x2.CreateTranslation(-x, 0) * Matrix3x2.CreateScale(_lineStretch[i], 1) * Matrix3x2.CreateTranslation(x, 0) * toTarget;
                dyn.DrawText(_batch, line, new XVector2(x, yPx), pc, 0f, XVector2.Zero, null, 0f, spacingPx);
            }
        }

        if (text.ShadowColor is { } shadow)
            Pass(shadow with { A = shadow.A * color.A }, text.ShadowOffset);
        if (text.OutlineColor is { } outline)
        {
            var o = text.OutlineWidth;
            var oc = outline with { A = outline.A * color.A };
            for (var a = 0; a < 8; a++)
            {
                var angle = a * MathF.PI / 4;
                Pass(oc, new NVector2(MathF.Cos(angle) * o, MathF.Sin(angle) * o));
            }
        }
        Pass(color, NVector2.Zero);
        _batch.GlyphTransform = Matrix3x2.Identity;
        return true;
    }

    // ---------- read-back ----------

    public PixelImage ReadPixels(float x, float y, float width, float height)
    {
        if (_frame is null) throw new InvalidOperationException("no frame has been rendered yet");
        var w = Math.Max(1, (int)width);
        var h = Math.Max(1, (int)height);
        var left = (int)MathF.Round(x);
        var bottom = (int)MathF.Round(y);
        // Frame rows run from the top; the rectangle is given from the bottom-left.
        var top = _frame.Height - bottom - h;
        var image = new PixelImage(w, h);
        var src = new Rectangle(left, top, w, h);
        var clipped = Rectangle.Intersect(src, new Rectangle(0, 0, _frame.Width, _frame.Height));
        if (clipped.Width <= 0 || clipped.Height <= 0) return image;
        var data = new byte[clipped.Width * clipped.Height * 4];
        _frame.GetData(0, clipped, data, 0, data.Length);
        for (var row = 0; row < clipped.Height; row++)
        {
            var dstRow = clipped.Y - top + row;
            var dstCol = clipped.X - left;
            Buffer.BlockCopy(data, row * clipped.Width * 4, image.Rgba, (dstRow * w + dstCol) * 4, clipped.Width * 4);
        }
        Unpremultiply(image.Rgba);
        return image;
    }

    public PixelImage ScaleTo(PixelImage source, int width, int height)
    {
        using var texture = Upload(source);
        using var target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = _device.GetRenderTargets();
        _device.SetRenderTarget(target);
        _device.Clear(XColor.Transparent);
        _batch.Begin(width, height, SamplerState.LinearClamp);
        _batch.Quad(texture, new XVector2(0, 0), new XVector2(width, 0), new XVector2(0, height), new XVector2(width, height), XVector2.Zero, XVector2.One, XColor.White);
        _batch.Flush();
        var image = new PixelImage(width, height);
        target.GetData(image.Rgba);
        _device.SetRenderTargets(previous);
        Unpremultiply(image.Rgba);
        return image;
    }

    private static void Unpremultiply(byte[] rgba) => new PixelImage(0, 0, rgba) { PremultipliedAlpha = true }.UnpremultiplyAlpha();

    /// <summary>
    /// Crops and scales on the GPU: the frame's rectangle is drawn, filtered, into a render target of the
    /// output size, which is read back once. The pixels stay premultiplied; the caller finishes them.
    /// </summary>
    public PixelImage CaptureScaled(float x, float y, float width, float height, int outWidth, int outHeight)
    {
        if (_frame is null) throw new InvalidOperationException("no frame has been rendered yet");
        using var target = new RenderTarget2D(_device, outWidth, outHeight, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = _device.GetRenderTargets();
        _device.SetRenderTarget(target);
        _device.Clear(XColor.Transparent);
        // The rectangle is given from the bottom-left; texture coordinates run from the top-left.
        float fw = _frame.Width, fh = _frame.Height;
        var uv0 = new XVector2(x / fw, (fh - y - height) / fh);
        var uv1 = new XVector2((x + width) / fw, (fh - y) / fh);
        _batch.Begin(outWidth, outHeight, SamplerState.LinearClamp);
        _batch.Quad(_frame, new XVector2(0, 0), new XVector2(outWidth, 0), new XVector2(0, outHeight), new XVector2(outWidth, outHeight), uv0, uv1, XColor.White);
        _batch.Flush();
        var image = new PixelImage(outWidth, outHeight) { PremultipliedAlpha = true };
        target.GetData(image.Rgba);
        _device.SetRenderTargets(previous);
        // Going back to the window's buffer may have discarded it: show the frame there again.
        if (previous.Length == 0 && PresentToWindow) CopyFrameToWindow(_frame.Width, _frame.Height);
        return image;
    }

    internal static XColor Premultiply(EColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    internal static XColor ToXna(EColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _frame?.Dispose();
        _textures.Dispose();
        _batch.Dispose();
        if (_fonts.IsCompletedSuccessfully)
        {
            _fonts.Result.Regular.Dispose();
            _fonts.Result.Bold.Dispose();
        }
        _largeFonts?.Regular.Dispose();
        _largeFonts?.Bold.Dispose();
    }
}
