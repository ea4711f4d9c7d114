using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Quibo.Engine;
using StbImageSharp;

namespace Quibo.Desktop;

/// <summary>
/// The textures of the pictures on screen. A picture is decoded (and its alpha premultiplied) on a
/// worker thread; the main thread only uploads the finished pixels, a bounded amount per frame. Each
/// texture belongs to the screens that drew it: once every one of them is unloaded and the frame after
/// no longer draws it, the texture is released (and the picture decodes again if it is ever shown again).
/// Pictures drawn by objects kept across screens belong to the persistent screen and stay.
/// A picture its screen has not drawn for a second and a half (a bird kind not on the field, one decoded ahead
/// and not shown yet) gives its texture back and keeps its pixels packed (losslessly, a few times
/// smaller); the first frame that draws it again unpacks and uploads them, which takes a fraction of a
/// millisecond for a picture of that size.
/// A picture is kept at the size it is drawn at in the window, not at the size of its file (a bird
/// drawn 120 pixels wide does not hold a 512² texture): it is decoded at the window's scale first,
/// and again, larger, as soon as it is drawn larger than its texture (never larger than its file).
/// </summary>
public sealed class TextureStore : IPictureLoader, IDisposable
{
    /// <summary>Pixels uploaded per frame at most (a full-screen picture at a time, more when small).</summary>
    private const long UploadBytesPerFrame = 10L * 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly Func<float> _pixelsPerUnit;
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Decoded> _decoded = new();
    // The decoded pixels wait here for their upload; the arrays are reused instead of left to the
    // collector (a batch of pictures would otherwise leave tens of MB of large objects behind).
    // Once nothing is decoding, the pool is let go with the screen's loading (see DropBuffers).
    private ArrayPool<byte> _buffers = NewBufferPool();
    private readonly List<Sprite> _released = [];
    private long _frame;

    private sealed class Entry(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        public Texture2D? Texture;
        /// <summary>The texture's size over the picture's (1 = the file's own size).</summary>
        public float Factor;
        /// <summary>The size being decoded now (0: none).</summary>
        public float Decoding;
        public volatile bool Failed;
        public readonly List<Scene> Owners = [];
        public long LastDrawn = -1;
        public long Started;
        /// <summary>The frame its texture was last uploaded in.</summary>
        public long Uploaded;
        /// <summary>The texture's pixels, packed (see <see cref="PackedPixels"/>); kept once made, since the picture never changes.</summary>
        public PackedPixels? Packed;
        /// <summary>The frame its pixels were read back to be packed (-1: not being packed).</summary>
        public long PackingSince = -1;
    }

    /// <summary>Pixels packed on a worker, waiting for the main thread to let the texture go.</summary>
    private sealed record PackedResult(Entry Entry, PackedPixels? Packed);
    private readonly ConcurrentQueue<PackedResult> _packedResults = new();
    private int _packing;
    private int _droppedSinceTrim;

    /// <summary>
    /// A picture its screen has not drawn for this many frames is packed away (see the class). Shorter than a
    /// screen's settling (<see cref="SettledScreenRelease.DefaultSettleFrames"/>): the pictures a new screen
    /// decoded ahead and does not show are packed before its settled collection, which then also takes
    /// the packing's garbage.
    /// </summary>
    internal const long IdleFrames = 90;
    /// <summary>Only textures up to this size are packed away: unpacking a larger one would be a long piece of a frame.</summary>
    private const long PackBytesMost = 1L << 20;
    /// <summary>Textures read back to be packed per frame at most.</summary>
    private const int PacksPerFrame = 2;

    /// <summary>One finished decode, waiting for the main thread to upload it.</summary>
    private sealed record Decoded(Entry Entry, byte[]? Pixels, int Width, int Height, float Factor);

    /// <summary>Texture sizes are steps of 1/16 of the picture's own size.</summary>
    private const float FactorStep = 1f / 16;

    /// <summary>A picture decoded ahead but never drawn is let go after this many frames.</summary>
    private const long UndrawnFrames = 600;

    private readonly Logger _log;

    /// <param name="pixelsPerUnit">Window pixels per canvas unit now: a picture not yet drawn is decoded as if drawn at its own size in canvas units.</param>
    public TextureStore(GraphicsDevice device, Logger log, Func<float>? pixelsPerUnit = null)
    {
        _device = device;
        _log = log;
        _pixelsPerUnit = pixelsPerUnit ?? (() => 1f);
    }

    /// <summary>Textures held now.</summary>
    public int Count => _entries.Values.Count(e => e.Texture is not null);
    /// <summary>Pictures packed away without a texture now.</summary>
    public int PackedCount => _entries.Values.Count(e => e.Texture is null && e.Packed is not null);
    /// <summary>Bytes of the packed pictures without a texture now.</summary>
    public long PackedBytes => _entries.Values.Sum(e => e.Texture is null && e.Packed is { } p ? p.Data.Length : 0L);
    /// <summary>Bytes of the textures held now.</summary>
    public long Bytes => _entries.Values.Sum(e => e.Texture is null ? 0L : 4L * e.Texture.Width * e.Texture.Height);
    /// <summary>Pictures still decoding or waiting for their upload.</summary>
    public int Pending => _entries.Values.Count(e => e.Texture is null && e.Packed is null && !e.Failed);

    /// <summary>Pictures decoding now, waiting for their upload, or not yet drawable: a screen's loading is still on.</summary>
    public bool Busy => !_decoded.IsEmpty || _entries.Values.Any(e => e.Decoding != 0f || (e.Texture is null && e.Packed is null && !e.Failed));

    /// <summary>
    /// Lets the decode buffers go (main thread, when not <see cref="Busy"/>): they are the size of the
    /// largest pictures of the last screens loaded, and the next decode rents new ones.
    /// </summary>
    public void DropBuffers()
    {
        if (!Busy) _buffers = NewBufferPool();
    }

    private static ArrayPool<byte> NewBufferPool() => ArrayPool<byte>.Create(32 * 1024 * 1024, 4);

    /// <summary>The size the picture's texture has now, relative to the picture's own (tests look at it); 0 when it has none.</summary>
    internal float FactorOf(Sprite sprite) => _entries.TryGetValue(sprite, out var e) && e.Texture is not null ? e.Factor : 0f;

    /// <summary>Starts decoding a picture that will be drawn soon (a screen's pictures during the splash).</summary>
    public void Prefetch(Sprite sprite, Scene? owner = null)
    {
        if (!_entries.TryGetValue(sprite, out var entry))
        {
            if (sprite.Native is Texture2D { IsDisposed: false }) return;
            entry = Start(sprite, 0f);
        }
        if (owner is { IsUnloaded: false } && !entry.Owners.Contains(owner)) entry.Owners.Add(owner);
    }

    /// <summary>
    /// The picture's texture for drawing now, on behalf of <paramref name="owner"/>; null while it is
    /// still decoding (<paramref name="pending"/>) or when it cannot be read. <paramref name="drawn"/> is
    /// the size it is drawn at in window pixels over its own size (0: not known): a texture smaller than
    /// that is decoded again at that size, and the smaller one is drawn meanwhile.
    /// </summary>
    public Texture2D? Get(Sprite sprite, Scene? owner, out bool pending, float drawn = 0f)
    {
        pending = false;
        if (!_entries.TryGetValue(sprite, out var entry))
        {
            // A texture made elsewhere (by the host, at run time) is used as it is.
            if (sprite.Native is Texture2D { IsDisposed: false } made) return made;
            entry = Start(sprite, drawn);
        }
        else if (!entry.Failed && drawn > entry.Factor && drawn > entry.Decoding && entry.Factor < 1f && entry.Decoding < 1f)
            Decode(entry, drawn);
        entry.LastDrawn = _frame;
        if (owner is not null && !entry.Owners.Contains(owner)) entry.Owners.Add(owner);
        if (entry.Texture is null && entry.Packed is not null && !entry.Failed) Unpack(entry);
        if (entry.Texture is { IsDisposed: false } t) return t;
        pending = !entry.Failed;
        return null;
    }

    private Entry Start(Sprite sprite, float drawn)
    {
        var entry = new Entry(sprite) { Started = _frame };
        _entries[sprite] = entry;
        if (sprite.File is null && sprite.Pixels is null)
        {
            entry.Failed = true;
            return entry;
        }
        Decode(entry, drawn);
        return entry;
    }

    /// <summary>Starts decoding the picture at the size it is drawn at (or the window's scale, when larger).</summary>
    private void Decode(Entry entry, float drawn)
    {
        var factor = Math.Clamp(MathF.Ceiling(MathF.Max(drawn, _pixelsPerUnit()) / FactorStep - 0.01f) * FactorStep, FactorStep, 1f);
        if (entry.Sprite.File is null) factor = 1f; // pictures made at run time are small and drawn once or twice
        entry.Decoding = factor;
        var sprite = entry.Sprite;
        var file = sprite.File;
        var made = sprite.Pixels;
        Task.Run(() =>
        {
            try
            {
                var (pixels, width, height) = file is not null
                    ? PictureDecoder.Decode(file, factor, _buffers)
                    : PictureDecoder.FromPixels(made!.Rgba, made.Width, made.Height, _buffers);
                _decoded.Enqueue(new Decoded(entry, pixels, width, height, factor));
            }
            catch (Exception ex) // stb_image reports a bad file with a plain Exception
            {
                _log.Error($"cannot load picture {sprite.Path}: {ex.Message}");
                _decoded.Enqueue(new Decoded(entry, null, 0, 0, factor));
            }
        });
    }

    /// <summary>
    /// Uploads a picture of one pixel the way <see cref="UploadDecoded"/> does and lets it go: the first
    /// upload's set-up (the driver's and the code's) then happens here, not in the first frame with pictures.
    /// </summary>
    public void WarmUp()
    {
        using var texture = new Texture2D(_device, 1, 1, false, SurfaceFormat.Color);
        texture.SetData(new byte[4], 0, 4);
    }

    /// <summary>Uploads decoded pictures (main thread, start of the frame); true when any became drawable.</summary>
    public bool UploadDecoded()
    {
        _frame++;
        var budget = UploadBytesPerFrame;
        var any = false;
        while (budget > 0 && _decoded.TryDequeue(out var done))
        {
            var entry = done.Entry;
            if (entry.Decoding == done.Factor) entry.Decoding = 0f;
            if (done.Pixels is not { } pixels)
            {
                // A failed first decode leaves nothing to draw; a failed larger one keeps the smaller texture.
                if (entry.Texture is null) entry.Failed = true;
                continue;
            }
            var bytes = done.Width * done.Height * 4;
            try
            {
                // A decode that a larger one overtook, or of a picture let go meanwhile, is dropped.
                if (entry.Failed || done.Factor <= entry.Factor || !_entries.TryGetValue(entry.Sprite, out var current) || !ReferenceEquals(current, entry)) continue;
                var texture = new Texture2D(_device, done.Width, done.Height, false, SurfaceFormat.Color);
                texture.SetData(pixels, 0, bytes);
                var old = entry.Texture;
                entry.Texture = texture;
                entry.Factor = done.Factor;
                entry.Uploaded = _frame;
                // A packed copy of the smaller picture would bring that one back.
                if (entry.Packed is { } packed && packed.Factor != done.Factor) entry.Packed = null;
                entry.Sprite.Native = texture;
                old?.Dispose();
                any = true;
            }
            catch (Exception ex)
            {
                _log.Error($"cannot upload picture {entry.Sprite.Path}: {ex.Message}");
                if (entry.Texture is null) entry.Failed = true;
            }
            finally { _buffers.Return(pixels); }
            budget -= bytes;
        }
        return any;
    }

    /// <summary>
    /// Releases the textures whose screens have all been unloaded and that this frame did not draw
    /// (end of the frame). Returns how many went.
    /// </summary>
    public int ReleaseUnowned()
    {
        _released.Clear();
        foreach (var (sprite, entry) in _entries)
        {
            if (entry.LastDrawn == _frame) continue;
            if (entry.Owners.Count == 0)
            {
                if (entry.LastDrawn < 0 && entry.Texture is not null && _frame - entry.Started > UndrawnFrames) _released.Add(sprite);
                continue;
            }
            entry.Owners.RemoveAll(s => s.IsUnloaded);
            if (entry.Owners.Count == 0) _released.Add(sprite);
        }
        foreach (var sprite in _released) Release(sprite);
        return _released.Count;
    }

    /// <summary>
    /// Packs away the textures of pictures their screens have not drawn for <see cref="IdleFrames"/>
    /// (end of the frame, after <see cref="ReleaseUnowned"/>): a few are read back per frame and packed
    /// on a worker; the texture goes once its packed copy is back, unless it was drawn meanwhile.
    /// Returns how many textures went.
    /// </summary>
    public int PackIdle()
    {
        var gone = 0;
        while (_packedResults.TryDequeue(out var result))
        {
            var entry = result.Entry;
            var since = entry.PackingSince;
            entry.PackingSince = -1;
            _packing--;
            if (result.Packed is not { } packed || !IsCurrent(entry) || entry.Texture is not { } texture || packed.Factor != entry.Factor) continue;
            entry.Packed = packed;
            if (entry.LastDrawn >= since) continue;
            Drop(entry, texture);
            gone++;
        }
        var started = 0;
        foreach (var entry in _entries.Values)
        {
            if (started >= PacksPerFrame) break;
            if (!ShouldPack(entry)) continue;
            var texture = entry.Texture!;
            if (entry.Packed is { } packed && packed.Factor == entry.Factor)
            {
                Drop(entry, texture);
                gone++;
                continue;
            }
            var bytes = texture.Width * texture.Height * 4;
            var pixels = _buffers.Rent(bytes);
            try { texture.GetData(pixels, 0, bytes); }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException)
            {
                // A driver that cannot read textures back keeps them all.
                _buffers.Return(pixels);
                _log.Warning($"cannot read back picture {entry.Sprite.Path}: {ex.Message}");
                entry.PackingSince = long.MaxValue;
                continue;
            }
            entry.PackingSince = _frame;
            started++;
            _packing++;
            StartPacking(entry, pixels, bytes, texture.Width, texture.Height);
        }
        // The driver's copies of the textures went back to the C heap, mostly in its middle: once a
        // batch is done, its pages go back to the system (on a worker; it takes about a millisecond).
        _droppedSinceTrim += gone;
        if (_droppedSinceTrim > 0 && started == 0 && _packing == 0)
        {
            _log.Info($"pictures: {_droppedSinceTrim} not drawn for a while packed away");
            _droppedSinceTrim = 0;
            Task.Run(NativeHeap.GiveBackFreePages);
        }
        return gone;
    }

    private bool ShouldPack(Entry entry) =>
        entry.Texture is { } t && entry.PackingSince < 0 && entry.Owners.Count > 0 && entry.Sprite.File is not null
        && entry.Decoding == 0f && 4L * t.Width * t.Height <= PackBytesMost
        && _frame - Math.Max(entry.LastDrawn, entry.Uploaded) >= IdleFrames;

    private bool IsCurrent(Entry entry) => _entries.TryGetValue(entry.Sprite, out var current) && ReferenceEquals(current, entry);

    private static void Drop(Entry entry, Texture2D texture)
    {
        if (ReferenceEquals(entry.Sprite.Native, texture)) entry.Sprite.Native = null;
        entry.Texture = null;
        texture.Dispose();
    }

    // A method of its own: the worker's closure is made only for a picture being packed, not for
    // every picture PackIdle looks at in every frame.
    private void StartPacking(Entry entry, byte[] pixels, int bytes, int width, int height)
    {
        var (factor, buffers) = (entry.Factor, _buffers);
        Task.Run(() =>
        {
            PackedPixels? packed = null;
            try { packed = PackedPixels.Pack(pixels.AsSpan(0, bytes), width, height, factor); }
            catch (Exception ex) when (ex is IOException or ArgumentException) { _log.Error($"cannot pack picture {entry.Sprite.Path}: {ex.Message}"); }
            finally
            {
                buffers.Return(pixels);
                _packedResults.Enqueue(new PackedResult(entry, packed));
            }
        });
    }

    /// <summary>Brings a packed picture back into a texture (main thread, in the frame that draws it).</summary>
    private void Unpack(Entry entry)
    {
        var packed = entry.Packed!;
        var bytes = packed.Width * packed.Height * 4;
        var pixels = _buffers.Rent(bytes);
        try
        {
            packed.Unpack(pixels.AsSpan(0, bytes));
            var texture = new Texture2D(_device, packed.Width, packed.Height, false, SurfaceFormat.Color);
            texture.SetData(pixels, 0, bytes);
            entry.Texture = texture;
            entry.Factor = packed.Factor;
            entry.Uploaded = _frame;
            entry.Sprite.Native = texture;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            // Decoded again from its file instead (drawn as missing meanwhile).
            _log.Error($"cannot unpack picture {entry.Sprite.Path}: {ex.Message}");
            var factor = entry.Factor;
            entry.Packed = null;
            entry.Factor = 0f;
            Decode(entry, factor);
        }
        finally { _buffers.Return(pixels); }
    }

    private void Release(Sprite sprite)
    {
        if (!_entries.Remove(sprite, out var entry)) return;
        if (ReferenceEquals(sprite.Native, entry.Texture)) sprite.Native = null;
        entry.Texture?.Dispose();
        entry.Texture = null;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Texture?.Dispose();
        _entries.Clear();
    }
}
