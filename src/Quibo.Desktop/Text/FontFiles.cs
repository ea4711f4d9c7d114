using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// The game's font files: M PLUS Rounded 1c, a regular and a bold (extra-bold) weight, and the fallbacks
/// for characters it lacks (Hangul from Noto Sans KR, emoji from Noto Emoji), so that any name a player
/// types or a leaderboard sends can be drawn.
/// </summary>
public static class FontFiles
{
    public const string RegularFile = "MPLUSRounded1c_400Regular.ttf";
    public const string BoldFile = "MPLUSRounded1c_800ExtraBold.ttf";
    public static readonly string[] FallbackFiles = ["NotoSansKR_400Regular.ttf", "NotoEmoji_400Regular.ttf"];

    /// <summary>The font file: under the content folder, else under the content folder beside the program.</summary>
    public static string PathOf(bool bold) => PathOf(bold ? BoldFile : RegularFile);

    private static string PathOf(string name)
    {
        var inContent = Path.Combine(AppPaths.DefaultContentRoot(), "fonts", name);
        if (File.Exists(inContent)) return inContent;
        var besideProgram = Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);
        return File.Exists(besideProgram) ? besideProgram : inContent;
    }

    /// <summary>The font file's bytes (read afresh: the renderer's font systems keep their own copy).</summary>
    public static byte[] Bytes(bool bold) => File.ReadAllBytes(PathOf(bold));

    /// <summary>The fallback fonts' bytes, in the order they are tried (those present).</summary>
    public static IReadOnlyList<byte[]> FallbackBytes() => FallbackFiles.Select(PathOf).Where(File.Exists).Select(File.ReadAllBytes).ToArray();

    /// <summary>The font file mapped into memory: a reader of metrics touches a few tables, and only those pages are read in.</summary>
    public static MappedFile Map(bool bold) => new(PathOf(bold));

    /// <summary>The fallback fonts mapped into memory, in the order they are tried (those present).</summary>
    public static IReadOnlyList<MappedFile> MapFallbacks() => FallbackFiles.Select(PathOf).Where(File.Exists).Select(f => new MappedFile(f)).ToArray();
}

/// <summary>A file mapped read-only into memory, for as long as the object lives.</summary>
public sealed unsafe class MappedFile : IDisposable
{
    private readonly System.IO.MemoryMappedFiles.MemoryMappedFile _file;
    private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view;

    public MappedFile(string path)
    {
        _file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        try
        {
            _view = _file.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            byte* p = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            Pointer = p + _view.PointerOffset;
            Length = _view.Capacity;
        }
        catch
        {
            _view?.Dispose();
            _file.Dispose();
            throw;
        }
    }

    /// <summary>The file's first byte.</summary>
    public byte* Pointer { get; private set; }
    public long Length { get; }

    public void Dispose()
    {
        if (Pointer is null) return;
        Pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
