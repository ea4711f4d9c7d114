using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>The game's font files: M PLUS Rounded 1c, a regular and a bold (extra-bold) weight.</summary>
public static class FontFiles
{
    public const string RegularFile = "MPLUSRounded1c_400Regular.ttf";
    public const string BoldFile = "MPLUSRounded1c_800ExtraBold.ttf";

    /// <summary>The font file: under the content folder, else under the content folder beside the program.</summary>
    public static string PathOf(bool bold)
    {
        var name = bold ? BoldFile : RegularFile;
        var inContent = Path.Combine(AppPaths.ContentRoot, "fonts", name);
        if (File.Exists(inContent)) return inContent;
        var besideProgram = Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);
        return File.Exists(besideProgram) ? besideProgram : inContent;
    }

    // Not caching a failure: a later call may find the file.
    private static readonly Lazy<byte[]> Regular = new(() => File.ReadAllBytes(PathOf(false)), LazyThreadSafetyMode.PublicationOnly);
    private static readonly Lazy<byte[]> Bold = new(() => File.ReadAllBytes(PathOf(true)), LazyThreadSafetyMode.PublicationOnly);

    /// <summary>The font file's bytes, read once.</summary>
    public static byte[] Bytes(bool bold) => bold ? Bold.Value : Regular.Value;
}
