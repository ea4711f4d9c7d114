/*
 * Queues quads in one vertex array and sends them to the graphics device in runs that share a
 * texture and a clip. A frame starts with Begin, which sets the device state; Quad and DrawQuad
 * then fill the array, and Flush draws what is queued. A new texture, a new clip or a full array
 * flushes by itself, but the last run of a frame is drawn only when the caller calls Flush. Depth
 * testing is off, so quads cover each other in the order they were queued.
 */
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quibo.Desktop;

/// <summary>
/// Batches textured quads (pictures, colour rectangles, glyphs) with premultiplied alpha into as few
/// draw calls as the texture and clip changes allow. Vertices are in target pixels, y down. Glyph
/// quads from FontStashSharp pass through <see cref="GlyphTransform"/> first.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    /// <summary>
    /// The highest vertex index is 2048 * 4 - 1 = 8191, which fits the short indices; more than
    /// 8192 quads would overflow them.
    /// </summary>
    private const int MaxQuads = 2048;
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    /// <summary>
    /// Culling is off so that quads mirrored by their corners or by the glyph transform, which
    /// reverses their winding, still draw.
    /// </summary>
    private readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _scissorOff = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private Texture2D? _texture;
    private Rectangle? _scissor;
    private int _quads;
    private int _width, _height;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // The indices depend only on a quad's place in the array, so they are filled once. Quad 1
        // uses vertices 4 to 7 and gets the triangles 4, 5, 6 and 5, 7, 6, which share the edge
        // from top right to bottom left.
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1); _indices[i + 4] = (short)(v + 3); _indices[i + 5] = (short)(v + 2);
        }
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    public GraphicsDevice GraphicsDevice => _device;
    /// <summary>
    /// Sampling it gives 1 in every channel, so a quad drawn with it shows its vertex colour alone.
    /// </summary>
    public Texture2D White { get; }
    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Applied to every glyph vertex FontStashSharp hands over (text-local pixels to target pixels).</summary>
    public System.Numerics.Matrix3x2 GlyphTransform { get; set; } = System.Numerics.Matrix3x2.Identity;

    public void Begin(int width, int height, SamplerState? sampler = null)
    {
        _width = width; _height = height;
        // Passing height as the bottom makes y run down: in an 800 x 600 target, (0, 0) is the top
        // left corner and (800, 600) the bottom right.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = sampler ?? SamplerState.LinearClamp;
        _device.RasterizerState = _scissorOff;
        _scissor = null;
        // Quads still queued are dropped here, not drawn, so the previous run must be flushed
        // before Begin.
        _quads = 0;
        DrawCalls = 0;
    }

    /// <summary>Clips what follows to a rectangle of target pixels (null: no clip).</summary>
    public void SetClip(Rectangle? clip)
    {
        if (clip == _scissor) return;
        // The queued quads belong to the old clip and must be drawn before the device state
        // changes.
        Flush();
        _scissor = clip;
        if (clip is { } r)
        {
            // Clamping both edges, not the width, keeps the visible part: X = -10 with width 50
            // becomes 0 to 40. A clip wholly outside ends up empty and hides everything.
            var x0 = Math.Clamp(r.X, 0, _width); var y0 = Math.Clamp(r.Y, 0, _height);
            var x1 = Math.Clamp(r.Right, 0, _width); var y1 = Math.Clamp(r.Bottom, 0, _height);
            _device.ScissorRectangle = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            _device.RasterizerState = _scissorOn;
        }
        else _device.RasterizerState = _scissorOff;
    }

    /// <summary>While true, quads are dropped (text laid out only to rasterise its glyphs).</summary>
    public bool Discarding { get; set; }

    /// <summary>A quad: corners top-left, top-right, bottom-left, bottom-right with their texture coordinates.</summary>
    public void Quad(Texture2D texture, XVector2 tl, XVector2 tr, XVector2 bl, XVector2 br,
        XVector2 uvTl, XVector2 uvBr, Color premultiplied)
    {
        if (Discarding) return;
        // Flush draws with the old _texture, so it has to run before the assignment.
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads) { Flush(); _texture = texture; }
        var v = _quads * 4;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(tl, 0), premultiplied, uvTl);
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(tr, 0), premultiplied, new XVector2(uvBr.X, uvTl.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(bl, 0), premultiplied, new XVector2(uvTl.X, uvBr.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(br, 0), premultiplied, uvBr);
        _quads++;
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (Discarding) return;
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads) { Flush(); _texture = texture; }
        var v = _quads * 4;
        // The transform is applied as the glyph is queued, so GlyphTransform can change between
        // glyphs without a flush.
        _vertices[v] = Transformed(topLeft);
        _vertices[v + 1] = Transformed(topRight);
        _vertices[v + 2] = Transformed(bottomLeft);
        _vertices[v + 3] = Transformed(bottomRight);
        _quads++;
    }

    /// <summary>
    /// Takes the vertex by value, so the caller's vertices, passed by reference to DrawQuad, stay
    /// unchanged.
    /// </summary>
    private VertexPositionColorTexture Transformed(VertexPositionColorTexture v)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(v.Position.X, v.Position.Y), GlyphTransform);
        v.Position = new Vector3(p.X, p.Y, 0);
        return v;
    }

    public void Flush()
    {
        if (_quads == 0 || _texture is null) { _quads = 0; return; }
        // Has to be set before Apply, which hands the effect's parameters to the device.
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        DrawCalls++;
        // _texture is kept, so further quads with the same texture start filling the array again
        // from its beginning.
        _quads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        White.Dispose();
        _scissorOn.Dispose();
        _scissorOff.Dispose();
    }
}
