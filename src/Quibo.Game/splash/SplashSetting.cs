using System.Text.Json.Serialization;
using Quibo.Engine;

namespace Splash;

/// <summary>The splash sequence as authored: the screen that follows it and its entries in order.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "An authored settings record: its members are public fields by their fixed names.")]
public sealed class SplashSetting
{
    public const string ResourcePath = "SplashSetting";

    /// <summary>Name of the screen loaded when the sequence ends.</summary>
    public string SceneName = "";

    /// <summary>The entries, played in array order.</summary>
    public SplashEntry[] Entries = [];

    public static SplashSetting? Load(Resources resources) => resources.LoadJson<SplashSetting>(ResourcePath);
}

/// <summary>One logo of the sequence: a picture or a short movie, with its timing and colours.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "An authored settings record: its members are public fields by their fixed names.")]
public sealed class SplashEntry
{
    /// <summary>Label of the entry; names its display object.</summary>
    public string Name = "";

    /// <summary>Seconds of the shown phase, between the fade-in and the fade-out.</summary>
    public float Duration;

    /// <summary>Resource path of the movie to play; empty for none.</summary>
    public string? Video;

    /// <summary>Resource path of the picture shown when no movie plays; empty for none.</summary>
    public string? Texture;

    /// <summary>Resource path of a sound started with the movie; empty for none.</summary>
    public string Audio = "";

    /// <summary>Camera background during the entry.</summary>
    public SplashColor Background = new();

    /// <summary>Margins around the picture or movie, in its pixel units.</summary>
    public Padding Padding = new();

    public bool FadeIn;
    public bool FadeOut;

    /// <summary>Trueの場合タップしても飛ばせないように設定します</summary>
    public bool Important;

    /// <summary>For an entry that is not important: taps are ignored until this much of the shown phase has passed.</summary>
    public float ImportantSeconds;

    /// <summary>The authored movie reference, resolved by the splash (null: none, or none can be decoded here).</summary>
    [JsonIgnore] public MovieClip? VideoClip { get; set; }

    /// <summary>The authored picture, resolved by the splash (null: none).</summary>
    [JsonIgnore] public Sprite? TextureSprite { get; set; }

    public bool HasVideo => !string.IsNullOrEmpty(Video);
}

/// <summary>Margins around a splash picture, in the picture's pixel units.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "An authored settings record: its members are public fields by their fixed names.")]
public sealed class Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;
}

/// <summary>A colour as authored: red, green, blue and alpha in 0..1.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "An authored settings record: its members are public fields by their fixed names.")]
public sealed class SplashColor
{
    [JsonPropertyName("r")] public float R;
    [JsonPropertyName("g")] public float G;
    [JsonPropertyName("b")] public float B;
    [JsonPropertyName("a")] public float A = 1f;

    public Color ToColor() => new(R, G, B, A);
}
