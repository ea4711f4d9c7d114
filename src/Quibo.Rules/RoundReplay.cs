using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Quibo.Rules;

public enum ReplayItemKind : byte
{
    /// <summary>The end of a frame: the round's clock ticked by <see cref="ReplayItem.Units"/> (one per run).</summary>
    Tick = 1,
    /// <summary>The flick listener was initialized: its guard count reset, its flicks reach the round.</summary>
    ListenerInit = 2,
    /// <summary>The start sequence ended: the first bird was dealt and the round went into play.</summary>
    PlayStart = 3,
    DragBegin = 4,
    Drag = 5,
    DragEnd = 6,
}

/// <summary>
/// One thing the round took in, in the order it took it: a frame's clock tick (a run of equal ones kept
/// as one item), a drag step on the playing field (screen pixels, origin bottom-left, y up), or a step
/// of the start sequence.
/// </summary>
/// <remarks>A drag's begin also keeps <see cref="Path"/>: the positions reported after the press and before the step that began the drag.</remarks>
public readonly record struct ReplayItem(ReplayItemKind Kind, int Units = 0, int Run = 1, Vector2 Position = default, Vector2 Press = default, Vector2[]? Path = null);

/// <summary>Why a replay could not be read.</summary>
public sealed class ReplayFormatException(string error, string message) : Exception(message)
{
    /// <summary>A short name of the fault ("ReplayTruncated", "ReplayTooLarge", ...).</summary>
    public string Error { get; } = error;
}

/// <summary>
/// A recorded round: who played it, its mode and seed, the rules it was played under, what it claims,
/// and everything it took in, frame by frame. Binary, little-endian:
/// <code>
/// "QRPL", format u8, rules version u16, mode u8, nonce u64, seed u64, bird table u32,
/// screen width u16, height u16, flags u8, claimed count varint, trace digest u64, player id (u8 length, UTF-8),
/// body length varint, body (Brotli), SHA-256 of everything before it (first 16 bytes).
/// </code>
/// The body is the number of items, then a list of opcodes ending in 0: ticks as changes of the frame time in milliseconds
/// with runs of equal frames, drag steps as whole-pixel changes (or exact floats where a position is
/// not whole), and the two start-sequence markers.
/// </summary>
public sealed class RoundReplay
{
    public const int FormatVersion = 3;
    /// <summary>Frame time unit: 1 ms (carried over from frame to frame, so no time is lost in the sum).</summary>
    public const int UnitsPerSecond = 1000;
    /// <summary>Largest encoded replay accepted: far above any round a person can play.</summary>
    public const int MaxEncodedBytes = 96 * 1024;
    public const int MaxBodyBytes = 8 * 1024 * 1024;
    public const int MaxPlayerIdBytes = 64;
    private const int HashLength = 16;
    private static ReadOnlySpan<byte> Magic => "QRPL"u8;

    public int RulesVersion { get; init; } = RoundRules.Version;
    public PlayMode Mode { get; init; }
    public ulong Nonce { get; init; }
    public ulong Seed { get; init; }
    public uint BirdTableFingerprint { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>The repeated-stroke guard had flagged the round on the player's machine.</summary>
    public bool BotFlagged { get; init; }
    public int ClaimedCount { get; init; }
    public ulong TraceDigest { get; init; }
    public string PlayerId { get; init; } = "";
    public IReadOnlyList<ReplayItem> Items { get; init; } = [];

    /// <summary>Frames the round lasted (ticks recorded).</summary>
    public long FrameCount => Items.Where(i => i.Kind == ReplayItemKind.Tick).Sum(i => (long)i.Run);

    public byte[] Encode()
    {
        var body = EncodeBody(Items);
        var compressed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        if (!BrotliEncoder.TryCompress(body, compressed, out var compressedLength, quality: 9, window: 16))
            throw new InvalidOperationException("replay body could not be compressed");

        var w = new Writer();
        w.Bytes(Magic);
        w.U8(FormatVersion);
        w.U16((ushort)RulesVersion);
        w.U8((byte)Mode);
        w.U64(Nonce);
        w.U64(Seed);
        w.U32(BirdTableFingerprint);
        w.U16((ushort)Math.Clamp(ScreenWidth, 0, ushort.MaxValue));
        w.U16((ushort)Math.Clamp(ScreenHeight, 0, ushort.MaxValue));
        w.U8((byte)(BotFlagged ? 1 : 0));
        w.VarUInt((uint)Math.Max(0, ClaimedCount));
        w.U64(TraceDigest);
        var id = Encoding.UTF8.GetBytes(PlayerId);
        if (id.Length > MaxPlayerIdBytes) throw new InvalidOperationException("player id too long for a replay");
        w.U8((byte)id.Length);
        w.Bytes(id);
        w.VarUInt((uint)compressedLength);
        w.Bytes(compressed.AsSpan(0, compressedLength));
        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(w.Written, hash);
        w.Bytes(hash[..HashLength]);
        return w.ToArray();
    }

    /// <summary>Reads a replay; any fault of length, checksum or content raises <see cref="ReplayFormatException"/>.</summary>
    public static RoundReplay Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxEncodedBytes) throw new ReplayFormatException("ReplayTooLarge", $"the replay has {data.Length} bytes; at most {MaxEncodedBytes} are accepted");
        if (data.Length < Magic.Length + HashLength || !data[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("ReplayMalformed", "not a round replay");
        var r = new Reader(data[..^HashLength]);
        r.Skip(Magic.Length);
        var format = r.U8();
        if (format != FormatVersion) throw new ReplayFormatException("ReplayFormatUnknown", $"replay format {format} is not known to this build (it reads {FormatVersion})");
        var rules = r.U16();
        var mode = (PlayMode)r.U8();
        var nonce = r.U64();
        var seed = r.U64();
        var fingerprint = r.U32();
        var width = r.U16();
        var height = r.U16();
        var flags = r.U8();
        var claimed = r.VarUInt();
        var digest = r.U64();
        var idLength = r.U8();
        if (idLength > MaxPlayerIdBytes) throw new ReplayFormatException("ReplayMalformed", "player id too long");
        var playerId = Encoding.UTF8.GetString(r.Take(idLength));
        var bodyLength = r.VarUInt();
        var compressed = r.Take(checked((int)bodyLength));
        if (r.Remaining != 0) throw new ReplayFormatException("ReplayMalformed", "unexpected bytes after the body");

        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(data[..^HashLength], hash);
        if (!hash[..HashLength].SequenceEqual(data[^HashLength..]))
            throw new ReplayFormatException("ReplayCorrupt", "the replay's checksum does not match its content");
        if (mode is not (PlayMode.Endless or PlayMode.LimitedTime)) throw new ReplayFormatException("ReplayMalformed", $"unknown mode {(int)mode}");
        if (claimed > int.MaxValue) throw new ReplayFormatException("ReplayMalformed", "claimed count out of range");

        var buffer = Decompress(compressed, out var unpacked);
        List<ReplayItem> items;
        try
        {
            items = DecodeBody(buffer.AsSpan(0, unpacked));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return new RoundReplay
        {
            RulesVersion = rules, Mode = mode, Nonce = nonce, Seed = seed, BirdTableFingerprint = fingerprint,
            ScreenWidth = width, ScreenHeight = height, BotFlagged = (flags & 1) != 0, ClaimedCount = (int)claimed,
            TraceDigest = digest, PlayerId = playerId, Items = items,
        };
    }

    /// <summary>The unpacked body in a pooled buffer (the caller returns it), <paramref name="length"/> bytes of it used.</summary>
    private static byte[] Decompress(ReadOnlySpan<byte> compressed, out int length)
    {
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        using var decoder = new BrotliDecoder();
        var buffer = pool.Rent(Math.Min(MaxBodyBytes, Math.Max(4096, compressed.Length * 8)));
        var written = 0;
        while (true)
        {
            System.Buffers.OperationStatus status;
            try
            {
                status = decoder.Decompress(compressed, buffer.AsSpan(written, Math.Min(buffer.Length, MaxBodyBytes) - written), out var consumed, out var produced);
                compressed = compressed[consumed..];
                written += produced;
            }
            catch
            {
                pool.Return(buffer);
                throw;
            }
            switch (status)
            {
                case System.Buffers.OperationStatus.Done:
                    length = written;
                    return buffer;
                case System.Buffers.OperationStatus.DestinationTooSmall:
                    if (written >= MaxBodyBytes)
                    {
                        pool.Return(buffer);
                        throw new ReplayFormatException("ReplayTooLarge", $"the replay's content exceeds {MaxBodyBytes} bytes");
                    }
                    var bigger = pool.Rent(Math.Min(MaxBodyBytes, buffer.Length * 2));
                    buffer.AsSpan(0, written).CopyTo(bigger);
                    pool.Return(buffer);
                    buffer = bigger;
                    break;
                case System.Buffers.OperationStatus.NeedMoreData:
                    pool.Return(buffer);
                    throw new ReplayFormatException("ReplayTruncated", "the replay's content ends early");
                default:
                    pool.Return(buffer);
                    throw new ReplayFormatException("ReplayMalformed", "the replay's content cannot be unpacked");
            }
        }
    }

    // Opcodes of the body.
    private const byte OpEnd = 0, OpTick = 1, OpTickRun = 2, OpTickChange = 3, OpListenerInit = 4, OpPlayStart = 5;
    private const byte OpBeginWhole = 6, OpDragWhole = 7, OpEndWhole = 8, OpBeginExact = 9, OpDragExact = 10, OpEndExact = 11;
    /// <summary>The frame time the first tick is told against: a 60 Hz frame.</summary>
    private const int StartUnits = 17;

    private static byte[] EncodeBody(IReadOnlyList<ReplayItem> items)
    {
        var w = new Writer();
        w.VarUInt((uint)items.Count);
        var units = StartUnits;
        var last = Vector2.Zero;
        var press = Vector2.Zero;
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case ReplayItemKind.Tick:
                {
                    var run = item.Run;
                    if (item.Units != units)
                    {
                        w.U8(OpTickChange);
                        w.VarInt(item.Units - units);
                        units = item.Units;
                        run--;
                    }
                    if (run == 1) w.U8(OpTick);
                    else if (run > 1)
                    {
                        w.U8(OpTickRun);
                        w.VarUInt((uint)run);
                    }
                    break;
                }
                case ReplayItemKind.ListenerInit: w.U8(OpListenerInit); break;
                case ReplayItemKind.PlayStart: w.U8(OpPlayStart); break;
                case ReplayItemKind.DragBegin:
                {
                    var path = item.Path ?? [];
                    if (Whole(item.Press) && Whole(item.Position) && Whole(last) && path.All(Whole))
                    {
                        w.U8(OpBeginWhole);
                        w.VarInt((int)(item.Press.X - last.X));
                        w.VarInt((int)(item.Press.Y - last.Y));
                        w.VarInt((int)(item.Position.X - item.Press.X));
                        w.VarInt((int)(item.Position.Y - item.Press.Y));
                        w.VarUInt((uint)path.Length);
                        var from = item.Press;
                        foreach (var p in path)
                        {
                            w.VarInt((int)(p.X - from.X));
                            w.VarInt((int)(p.Y - from.Y));
                            from = p;
                        }
                    }
                    else
                    {
                        w.U8(OpBeginExact);
                        w.F32(item.Press.X); w.F32(item.Press.Y); w.F32(item.Position.X); w.F32(item.Position.Y);
                        w.VarUInt((uint)path.Length);
                        foreach (var p in path)
                        {
                            w.F32(p.X); w.F32(p.Y);
                        }
                    }
                    last = item.Position;
                    press = item.Press;
                    break;
                }
                case ReplayItemKind.Drag:
                case ReplayItemKind.DragEnd:
                    // The press is the one of the drag's begin; a step with another press is kept exactly.
                    if (Whole(item.Position) && Whole(last) && item.Press == press)
                    {
                        w.U8(item.Kind == ReplayItemKind.Drag ? OpDragWhole : OpEndWhole);
                        w.VarInt((int)(item.Position.X - last.X));
                        w.VarInt((int)(item.Position.Y - last.Y));
                    }
                    else
                    {
                        w.U8(item.Kind == ReplayItemKind.Drag ? OpDragExact : OpEndExact);
                        w.F32(item.Position.X); w.F32(item.Position.Y); w.F32(item.Press.X); w.F32(item.Press.Y);
                    }
                    last = item.Position;
                    break;
            }
        }
        w.U8(OpEnd);
        return w.ToArray();
    }

    private static bool Whole(Vector2 v) => Whole(v.X) && Whole(v.Y);

    private static bool Whole(float f) => MathF.Abs(f) < (1 << 22) && f == MathF.Floor(f) && !(f == 0 && float.IsNegative(f));

    private static List<ReplayItem> DecodeBody(ReadOnlySpan<byte> body)
    {
        var r = new Reader(body);
        // The body says how many items it holds, so that the list is made once at its size. Every item
        // takes at least a byte: a count beyond the body's length is no count of this body's.
        var count = r.VarUInt();
        if (count > body.Length) throw new ReplayFormatException("ReplayMalformed", "the item count does not fit the content");
        var items = new List<ReplayItem>((int)count);
        var units = StartUnits;
        var last = Vector2.Zero;
        var press = Vector2.Zero;
        while (true)
        {
            if (r.Remaining == 0) throw new ReplayFormatException("ReplayTruncated", "the replay's content has no end mark");
            var op = r.U8();
            switch (op)
            {
                case OpEnd:
                    if (r.Remaining != 0) throw new ReplayFormatException("ReplayMalformed", "content after the end mark");
                    return items;
                case OpTick: AddTicks(items, units, 1); break;
                case OpTickRun:
                {
                    var run = r.VarUInt();
                    if (run is 0 or > MaxRun) throw new ReplayFormatException("ReplayMalformed", "bad run of frames");
                    AddTicks(items, units, (int)run);
                    break;
                }
                case OpTickChange:
                    units += r.VarInt();
                    if (units < 0 || units > UnitsPerSecond) throw new ReplayFormatException("ReplayMalformed", "frame time out of range");
                    AddTicks(items, units, 1);
                    break;
                case OpListenerInit: items.Add(new ReplayItem(ReplayItemKind.ListenerInit)); break;
                case OpPlayStart: items.Add(new ReplayItem(ReplayItemKind.PlayStart)); break;
                case OpBeginWhole:
                {
                    press = new Vector2(last.X + r.VarInt(), last.Y + r.VarInt());
                    last = new Vector2(press.X + r.VarInt(), press.Y + r.VarInt());
                    var path = NewPath(PathLength(ref r));
                    var from = press;
                    for (var i = 0; i < path.Length; i++) from = path[i] = new Vector2(from.X + r.VarInt(), from.Y + r.VarInt());
                    items.Add(new ReplayItem(ReplayItemKind.DragBegin, Position: last, Press: press, Path: path));
                    break;
                }
                case OpBeginExact:
                {
                    press = new Vector2(r.F32(), r.F32());
                    last = new Vector2(r.F32(), r.F32());
                    var path = NewPath(PathLength(ref r));
                    for (var i = 0; i < path.Length; i++) path[i] = new Vector2(r.F32(), r.F32());
                    items.Add(new ReplayItem(ReplayItemKind.DragBegin, Position: last, Press: press, Path: path));
                    break;
                }
                case OpDragWhole:
                case OpEndWhole:
                    last = new Vector2(last.X + r.VarInt(), last.Y + r.VarInt());
                    items.Add(new ReplayItem(op == OpDragWhole ? ReplayItemKind.Drag : ReplayItemKind.DragEnd, Position: last, Press: press));
                    break;
                case OpDragExact:
                case OpEndExact:
                    last = new Vector2(r.F32(), r.F32());
                    var p = new Vector2(r.F32(), r.F32());
                    items.Add(new ReplayItem(op == OpDragExact ? ReplayItemKind.Drag : ReplayItemKind.DragEnd, Position: last, Press: p));
                    break;
                default:
                    throw new ReplayFormatException("ReplayMalformed", $"unknown opcode {op}");
            }
        }
    }

    private const int MaxRun = 100_000_000;

    private static int PathLength(ref Reader r)
    {
        var n = r.VarUInt();
        if (n > FlickRecognizer.MaxPathLength) throw new ReplayFormatException("ReplayMalformed", "a drag's path is too long");
        return (int)n;
    }

    private static Vector2[] NewPath(int length) => length == 0 ? [] : new Vector2[length];

    // Equal ticks in a row are one item, as the recorder keeps them.
    private static void AddTicks(List<ReplayItem> items, int units, int run)
    {
        if (items.Count > 0 && items[^1] is { Kind: ReplayItemKind.Tick } last && last.Units == units && last.Run <= MaxRun)
            items[^1] = last with { Run = last.Run + run };
        else
            items.Add(new ReplayItem(ReplayItemKind.Tick, units, run));
    }

    private sealed class Writer
    {
        private byte[] _buffer = new byte[256];
        private int _length;

        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        public byte[] ToArray() => _buffer[.._length];

        private Span<byte> Grow(int n)
        {
            if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            var span = _buffer.AsSpan(_length, n);
            _length += n;
            return span;
        }

        public void U8(int v) => Grow(1)[0] = (byte)v;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));

        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }
            U8((byte)v);
        }

        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly int Remaining => _data.Length - _at;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > Remaining) throw new ReplayFormatException("ReplayTruncated", "the replay ends early");
            var span = _data.Slice(_at, n);
            _at += n;
            return span;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float F32()
        {
            var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(f)) throw new ReplayFormatException("ReplayMalformed", "a position is not a finite number");
            return f;
        }

        public uint VarUInt()
        {
            uint v = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = U8();
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new ReplayFormatException("ReplayMalformed", "a number is too long");
        }

        public int VarInt()
        {
            var u = VarUInt();
            return (int)(u >> 1) ^ -(int)(u & 1);
        }
    }
}
