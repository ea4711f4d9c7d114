namespace Quibo.ArtGen;

/// <summary>The game's own art: backdrops, interface parts, icons, logo, awards, book pictures, splash.</summary>
internal static partial class GameArt
{
    public static void DrawAll(string root, string? only)
    {
    }
}
