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

    // Not caching a failure: a later call may find the file.
    private static readonly Lazy<byte[]> Regular = new(() => File.ReadAllBytes(PathOf(false)), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<byte[]> Bold = new(() => File.ReadAllBytes(PathOf(true)), LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<byte[][]> Fallbacks = new(() =>
        FallbackFiles.Select(PathOf).Where(File.Exists).Select(File.ReadAllBytes).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The font file's bytes, read once.</summary>
    public static byte[] Bytes(bool bold) => bold ? Bold.Value : Regular.Value;

    /// <summary>The fallback fonts' bytes, in the order they are tried (those present), read once.</summary>
    public static IReadOnlyList<byte[]> FallbackBytes() => Fallbacks.Value;
}
