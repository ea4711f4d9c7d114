using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>The game's font files: M PLUS Rounded 1c, a regular and a bold (extra-bold) weight.</summary>
public static class FontFiles
{
    public const string RegularFile = "MPLUSRounded1c_400Regular.ttf";
    public const string BoldFile = "MPLUSRounded1c_800ExtraBold.ttf";

    /// <summary>The fonts folder under the content folder.</summary>
    public static string Folder => Path.Combine(AppPaths.ContentRoot, "fonts");

    public static string PathOf(bool bold) => Path.Combine(Folder, bold ? BoldFile : RegularFile);

    private static readonly Lazy<byte[]> Regular = new(() => File.ReadAllBytes(PathOf(false)));
    private static readonly Lazy<byte[]> Bold = new(() => File.ReadAllBytes(PathOf(true)));

    /// <summary>The font file's bytes, read once.</summary>
    public static byte[] Bytes(bool bold) => bold ? Bold.Value : Regular.Value;
}
