using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>A decoder's output: interleaved float samples, read on from the current position.</summary>
internal interface IPcmSource : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>Reads up to <paramref name="count"/> interleaved samples (whole frames); 0 at the end.</summary>
    int Read(float[] buffer, int offset, int count);
    /// <summary>Back to the first sample.</summary>
    void Rewind();
}

/// <summary>An Ogg Vorbis file decoded as it is read (NVorbis).</summary>
internal sealed class VorbisPcmSource(string file) : IPcmSource
{
    private NVorbis.VorbisReader _reader = new(file);

    public int Channels => _reader.Channels;
    public int SampleRate => _reader.SampleRate;
    public int Read(float[] buffer, int offset, int count) => _reader.ReadSamples(buffer, offset, count);

    /// <summary>
    /// Opens the file afresh rather than seeking: a seek to the start lands some hundred samples late on
    /// files whose first page trims the start (the in-round music is one), and the loop would jump there.
    /// </summary>
    public void Rewind()
    {
        _reader.Dispose();
        _reader = new NVorbis.VorbisReader(file);
    }

    public void Dispose() => _reader.Dispose();
}

/// <summary>
/// Music decoded a little ahead of the player into a few reused 16-bit buffers (at most two channels).
/// A looping feed goes on from the track's first sample right after its last one, inside the same buffer,
/// so the loop has no gap and no click. The decoding runs on a pool thread (or inline, for checks); the
/// buffers are taken and handed back on the player's thread. The source is opened by the first decoding
/// and closed when the feed is disposed, by whichever side is last to touch it.
/// </summary>
internal sealed class MusicFeed : IDisposable, IThreadPoolWorkItem
{
    private readonly Func<IPcmSource> _open;
    private readonly bool _onWorker;
    private readonly double _bufferSeconds;
    private readonly int _bufferCount;
    private readonly object _gate = new();
    private readonly Queue<byte[]> _free = new();
    private readonly Queue<(byte[] Buffer, int Bytes)> _filled = new();
    private IPcmSource? _source;
    private float[] _scratch = [];
    private int _sourceChannels, _channels, _sampleRate;
    private long _position;
    private bool _decoding, _sourceEnded, _disposed;
    private Exception? _failure;
    private volatile bool _loop;
    // What the decoder has left behind since the last collection (it allocates about half a megabyte a
    // second of short-lived arrays).
    private long _garbage;

    /// <summary>
    /// The decoder's garbage is collected once it reaches this much: left to the collector's own budget, a
    /// playing track would grow the young generation, and so the resident memory, by some 16 MiB first.
    /// A young collection with nearly nothing alive takes well under a millisecond (about 0.7 ms measured
    /// at the title), once every four seconds or so of music.
    /// </summary>
    internal const long GarbageBudget = 2 << 20;

    /// <param name="open">Opens the source (called once, by the first decoding).</param>
    /// <param name="bufferSeconds">The length of one buffer.</param>
    /// <param name="bufferCount">How many buffers are kept decoded ahead.</param>
    /// <param name="onWorker">False: decoding runs inline, in the call that asks for it.</param>
    public MusicFeed(Func<IPcmSource> open, bool loop, double bufferSeconds = 0.1, int bufferCount = 3, bool onWorker = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferCount);
        _open = open;
        _loop = loop;
        _bufferSeconds = bufferSeconds;
        _bufferCount = bufferCount;
        _onWorker = onWorker;
        Kick();
    }

    /// <summary>Whether the end of the track goes on from its start (read at the end, so it may change while playing).</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>The output's rate and channels (1 or 2), once the source is open.</summary>
    public (int SampleRate, int Channels)? Format
    {
        get { lock (_gate) return _sampleRate == 0 ? null : (_sampleRate, _channels); }
    }

    /// <summary>Why the source could not be opened or read (the feed gives nothing more then).</summary>
    public Exception? Failure { get { lock (_gate) return _failure; } }

    /// <summary>Every buffer is decoded, or the whole (short) track is: playing can start without running dry.</summary>
    public bool Primed
    {
        get { lock (_gate) return _sampleRate > 0 && (_filled.Count == _bufferCount || (_sourceEnded && !_decoding)); }
    }

    /// <summary>A track that does not loop has been decoded to its end and every buffer has been taken.</summary>
    public bool Ended
    {
        get { lock (_gate) return _sourceEnded && !_decoding && _filled.Count == 0; }
    }

    /// <summary>The next decoded buffer, in order: <paramref name="bytes"/> of it are sound. Hand it back with <see cref="Give"/>.</summary>
    public bool TryTake(out byte[] buffer, out int bytes)
    {
        lock (_gate)
        {
            if (_disposed || !_filled.TryDequeue(out var next))
            {
                buffer = null!;
                bytes = 0;
                return false;
            }
            (buffer, bytes) = next;
            return true;
        }
    }

    /// <summary>A taken buffer is free again (its sound has been copied out): it is filled anew.</summary>
    public void Give(byte[] buffer)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _free.Enqueue(buffer);
        }
        Kick();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _filled.Clear();
            _free.Clear();
            // A decoding under way closes the source itself when it finishes its buffer.
            if (!_decoding) CloseSource();
        }
    }

    private void Kick()
    {
        lock (_gate)
        {
            if (_decoding || _disposed || _failure is not null || _sourceEnded) return;
            if (_source is not null && _free.Count == 0) return;
            _decoding = true;
        }
        if (_onWorker) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else Decode();
    }

    void IThreadPoolWorkItem.Execute() => Decode();

    // Only one decoding runs at a time (_decoding), and only it touches the source while it runs.
    private void Decode()
    {
        try
        {
            if (_source is null) Open();
            while (true)
            {
                byte[] buffer;
                lock (_gate)
                {
                    if (_disposed || _free.Count == 0 || _sourceEnded)
                    {
                        _decoding = false;
                        if (_disposed) CloseSource();
                        return;
                    }
                    buffer = _free.Dequeue();
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                var bytes = Fill(buffer);
                if (_onWorker && (_garbage += GC.GetAllocatedBytesForCurrentThread() - before) >= GarbageBudget)
                {
                    _garbage = 0;
                    GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
                }
                lock (_gate)
                {
                    if (_disposed) continue;
                    if (bytes > 0) _filled.Enqueue((buffer, bytes));
                    else _free.Enqueue(buffer);
                }
            }
        }
        catch (Exception ex)
        {
            lock (_gate)
            {
                _failure = ex;
                _decoding = false;
                _filled.Clear();
                CloseSource();
            }
        }
    }

    private void Open()
    {
        var source = _open();
        var channels = source.Channels;
        var rate = source.SampleRate;
        if (channels <= 0 || rate <= 0)
        {
            source.Dispose();
            throw new InvalidDataException($"the music has {channels} channels at {rate} Hz");
        }
        var frames = Math.Max(256, (int)(rate * _bufferSeconds));
        lock (_gate)
        {
            _source = source;
            _sourceChannels = channels;
            _channels = Math.Min(2, channels);
            _sampleRate = rate;
            _scratch = new float[frames * channels];
            for (var i = 0; i < _bufferCount; i++) _free.Enqueue(new byte[frames * _channels * 2]);
        }
    }

    /// <summary>Fills the buffer from the source, going on from the start at the end when looping; returns the bytes written.</summary>
    private int Fill(byte[] target)
    {
        var source = _source!;
        var output = MemoryMarshal.Cast<byte, short>(target.AsSpan());
        var frames = output.Length / _channels;
        var done = 0;
        var rewound = false;
        while (done < frames)
        {
            var want = Math.Min(frames - done, _scratch.Length / _sourceChannels);
            var read = source.Read(_scratch, 0, want * _sourceChannels) / _sourceChannels;
            if (read <= 0)
            {
                // A track that gives nothing right after its start is over, looping or not.
                if (!_loop || _position == 0 || rewound)
                {
                    _sourceEnded = true;
                    break;
                }
                source.Rewind();
                _position = 0;
                rewound = true;
                continue;
            }
            rewound = false;
            ToPcm16(_scratch.AsSpan(0, read * _sourceChannels), _sourceChannels, output.Slice(done * _channels, read * _channels));
            done += read;
            _position += read;
        }
        return done * _channels * 2;
    }

    /// <summary>Floats to 16-bit samples, keeping the first two channels of each frame.</summary>
    internal static void ToPcm16(ReadOnlySpan<float> samples, int sourceChannels, Span<short> output)
    {
        var channels = Math.Min(2, sourceChannels);
        var o = 0;
        for (var i = 0; i < samples.Length; i += sourceChannels)
            for (var c = 0; c < channels; c++)
                output[o++] = (short)Math.Clamp((int)(samples[i + c] * 32767f), short.MinValue, short.MaxValue);
    }

    private void CloseSource()
    {
        _source?.Dispose();
        _source = null;
    }
}
