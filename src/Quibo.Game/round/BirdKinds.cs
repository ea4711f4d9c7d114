using Quibo.Engine;

namespace Quibo;

/// <summary>
/// How the game names and colours a bird's kind, so the book, the miss line and the round's signs teach the
/// same thing: domestic ducks in the farm pen's orange and to the left, wild ducks in the pond's blue and to
/// the right, everything else upwards.
/// </summary>
public static class BirdKinds
{
    /// <summary>The kind's short name, as on the book's cards.</summary>
    public static string Label(DuckType type) => type switch
    {
        DuckType.Duck => "アヒル",
        DuckType.WildDuck => "カモ",
        DuckType.OtherAnimal => "動物",
        _ => "そのほか",
    };

    /// <summary>Where a bird of the kind goes, with its arrow.</summary>
    public static string Direction(DuckType type) => type switch
    {
        DuckType.Duck => "← ひだりへ",
        DuckType.WildDuck => "→ みぎへ",
        _ => "↑ うえへ",
    };

    /// <summary>The line under a miss: what the bird is and where it should have gone.</summary>
    public static string Lesson(DuckType type) => (type == DuckType.Other ? "そのほかの鳥" : Label(type)) + "は " + Direction(type);

    /// <summary>The kind's strong colour (labels, pills).</summary>
    public static Color Colour(DuckType type) => type switch
    {
        DuckType.Duck => Color.FromHex("#E08A1E"),
        DuckType.WildDuck => Color.FromHex("#2F8FCF"),
        DuckType.OtherAnimal => Color.FromHex("#D25C86"),
        _ => Color.FromHex("#8A6CC6"),
    };

    /// <summary>The kind's pale tint (card backgrounds).</summary>
    public static Color Tint(DuckType type) => type switch
    {
        DuckType.Duck => Color.FromHex("#FFE9CC"),
        DuckType.WildDuck => Color.FromHex("#D9EEFB"),
        DuckType.OtherAnimal => Color.FromHex("#FBE1EB"),
        _ => Color.FromHex("#EAE3F8"),
    };
}
