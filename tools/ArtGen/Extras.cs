namespace Quibo.ArtGen;

internal static partial class GameArt
{
    static void Logo() { }
    static void Book() { }
    static void Awards() { }
    static void Effects() { }
    static void Splash() { }
}
