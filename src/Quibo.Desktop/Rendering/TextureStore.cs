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
/// </summary>
public sealed class TextureStore : IPictureLoader, IDisposable
{
    /// <summary>Pixels uploaded per frame at most (a full-screen picture at a time, more when small).</summary>
    private const long UploadBytesPerFrame = 10L * 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Entry> _decoded = new();
    private readonly List<Sprite> _released = [];
    private long _frame;
    private long _uploadedSinceCollect;
    private const long CollectAfterBytes = 16L * 1024 * 1024;

    private sealed class Entry(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        public Texture2D? Texture;
        public byte[]? Pixels;
        public int Width, Height;
        public volatile bool Failed;
        public readonly List<Scene> Owners = [];
        public long LastDrawn = -1;
        public long Started;
    }

    /// <summary>A picture decoded ahead but never drawn is let go after this many frames.</summary>
    private const long UndrawnFrames = 600;

    private readonly Logger _log;

    public TextureStore(GraphicsDevice device, Logger log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>Textures held now.</summary>
    public int Count => _entries.Values.Count(e => e.Texture is not null);
    /// <summary>Bytes of the textures held now.</summary>
    public long Bytes => _entries.Values.Sum(e => e.Texture is null ? 0L : 4L * e.Texture.Width * e.Texture.Height);
    /// <summary>Pictures still decoding or waiting for their upload.</summary>
    public int Pending => _entries.Values.Count(e => e.Texture is null && !e.Failed);

    /// <summary>Starts decoding a picture that will be drawn soon (a screen's pictures during the splash).</summary>
    public void Prefetch(Sprite sprite, Scene? owner = null)
    {
        if (!_entries.TryGetValue(sprite, out var entry))
        {
            if (sprite.Native is Texture2D { IsDisposed: false }) return;
            entry = Start(sprite);
        }
        if (owner is { IsUnloaded: false } && !entry.Owners.Contains(owner)) entry.Owners.Add(owner);
    }

    /// <summary>
    /// The picture's texture for drawing now, on behalf of <paramref name="owner"/>; null while it is
    /// still decoding (<paramref name="pending"/>) or when it cannot be read.
    /// </summary>
    public Texture2D? Get(Sprite sprite, Scene? owner, out bool pending)
    {
        pending = false;
        if (!_entries.TryGetValue(sprite, out var entry))
        {
            // A texture made elsewhere (by the host, at run time) is used as it is.
            if (sprite.Native is Texture2D { IsDisposed: false } made) return made;
            entry = Start(sprite);
        }
        entry.LastDrawn = _frame;
        if (owner is not null && !entry.Owners.Contains(owner)) entry.Owners.Add(owner);
        if (entry.Texture is { IsDisposed: false } t) return t;
        pending = !entry.Failed;
        return null;
    }

    private Entry Start(Sprite sprite)
    {
        var entry = new Entry(sprite) { Started = _frame };
        _entries[sprite] = entry;
        var file = sprite.File;
        var pixels = sprite.Pixels;
        if (file is null && pixels is null)
        {
            entry.Failed = true;
            return entry;
        }
        Task.Run(() =>
        {
            try
            {
                if (file is not null)
                {
                    var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
                    entry.Width = image.Width;
                    entry.Height = image.Height;
                    entry.Pixels = image.Data;
                }
                else
                {
                    entry.Width = pixels!.Width;
                    entry.Height = pixels.Height;
                    entry.Pixels = (byte[])pixels.Rgba.Clone();
                }
                // Drawn with premultiplied blending: the colours are multiplied by alpha once, here.
                DefaultColorProcessors.PremultiplyAlpha(entry.Pixels);
            }
            catch (Exception ex) // stb_image reports a bad file with a plain Exception
            {
                _log.Error($"cannot load picture {sprite.Path}: {ex.Message}");
                entry.Pixels = null;
                entry.Failed = true;
            }
            _decoded.Enqueue(entry);
        });
        return entry;
    }

    /// <summary>Uploads decoded pictures (main thread, start of the frame); true when any became drawable.</summary>
    public bool UploadDecoded()
    {
        _frame++;
        var budget = UploadBytesPerFrame;
        var any = false;
        while (budget > 0 && _decoded.TryDequeue(out var entry))
        {
            var pixels = entry.Pixels;
            entry.Pixels = null;
            if (pixels is null || entry.Failed || !_entries.TryGetValue(entry.Sprite, out var current) || !ReferenceEquals(current, entry)) continue;
            try
            {
                var texture = new Texture2D(_device, entry.Width, entry.Height, false, SurfaceFormat.Color);
                texture.SetData(pixels);
                entry.Texture = texture;
                entry.Sprite.Native = texture;
                any = true;
            }
            catch (Exception ex)
            {
                _log.Error($"cannot upload picture {entry.Sprite.Path}: {ex.Message}");
                entry.Failed = true;
            }
            budget -= pixels.Length;
            _uploadedSinceCollect += pixels.Length;
        }
        // A batch of pictures leaves its decode buffers behind (tens of MB of large objects): once the
        // batch is in, a background collection gives that memory back instead of letting it wait.
        if (_decoded.IsEmpty && _uploadedSinceCollect > CollectAfterBytes && !_entries.Values.Any(e => e.Texture is null && !e.Failed))
        {
            _uploadedSinceCollect = 0;
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Optimized, blocking: false);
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
