using System.Text.Json;
using System.Text.Json.Serialization;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>A rectangle in desktop pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>The window as it was left: its windowed size and position, and whether it was full screen.</summary>
public sealed record WindowState
{
    public const string FileName = "window.json";

    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("x")] public int X { get; init; }
    [JsonPropertyName("y")] public int Y { get; init; }
    [JsonPropertyName("fullScreen")] public bool FullScreen { get; init; }

    /// <summary>The state kept in <paramref name="folder"/>, or null (none yet, or unreadable: logged).</summary>
    public static WindowState? Load(string folder, Logger log)
    {
        var file = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(file)) return null;
            var state = Parse(File.ReadAllBytes(file));
            return state is { Width: > 0, Height: > 0 } ? state : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            log.Warning($"window: {file} not used ({ex.Message})");
            return null;
        }
    }

    /// <summary>
    /// Reads the file token by token: it is read before the window opens, where the serializer's first
    /// use would cost more than the window's own set-up. Unknown names are skipped, as the serializer does.
    /// </summary>
    private static WindowState? Parse(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read()) throw new JsonException("the file is empty");
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"an object was expected, not {reader.TokenType}");
        var state = new WindowState();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            reader.Read();
            state = name switch
            {
                "width" => state with { Width = reader.GetInt32() },
                "height" => state with { Height = reader.GetInt32() },
                "x" => state with { X = reader.GetInt32() },
                "y" => state with { Y = reader.GetInt32() },
                "fullScreen" => state with { FullScreen = reader.GetBoolean() },
                _ => Skipped(ref reader, state),
            };
        }
        while (reader.Read()) { }
        return state;
    }

    private static WindowState Skipped(ref Utf8JsonReader reader, WindowState state)
    {
        reader.Skip();
        return state;
    }

    /// <summary>Writes the state into <paramref name="folder"/>; a failure is logged and the game goes on.</summary>
    public void Save(string folder, Logger log)
    {
        var file = Path.Combine(folder, FileName);
        try
        {
            Files.WriteAllBytes(file, JsonSerializer.SerializeToUtf8Bytes(this));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window: cannot remember the window in {file}: {ex.Message}");
        }
    }
}

/// <summary>
/// Where the window goes: the first window is the largest 9:16 size, at most 540 × 960, whose frame
/// fits the display's usable area (the desktop minus panels and docks); a remembered window comes back
/// at its size and place when that place is still on a display, else at its size (shrunk to fit if
/// need be) in the middle of the main display.
/// </summary>
public static class WindowPlacement
{
    public const int MaxWidth = 540;
    public const int MaxHeight = 960;
    /// <summary>The smallest window: half the largest, where the letterboxed canvas still reads and takes flicks.</summary>
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    /// <summary>Room kept for a title bar and borders when the window manager has not said how big they are.</summary>
    public const int AssumedTitleBar = 40;
    public const int AssumedBorder = 4;

    /// <summary>Frame sizes around the client area: top (title bar), left, bottom, right.</summary>
    public readonly record struct Frame(int Top, int Left, int Bottom, int Right)
    {
        public static readonly Frame Assumed = new(AssumedTitleBar, AssumedBorder, AssumedBorder, AssumedBorder);
    }

    /// <summary>The largest 9:16 client size, at most 540 × 960 and at least the minimum, that fits <paramref name="usable"/> with its frame.</summary>
    public static (int Width, int Height) FirstSize(PixelRect usable, Frame frame)
    {
        var roomW = usable.Width - frame.Left - frame.Right;
        var roomH = usable.Height - frame.Top - frame.Bottom;
        var height = Math.Min(MaxHeight, Math.Min(roomH, roomW * 16 / 9));
        height = Math.Max(MinHeight, height);
        var width = (int)Math.Round(height * 9 / 16.0);
        return (width, height);
    }

    /// <summary>
    /// The remembered window's client rectangle, clamped to the minimum and to the usable area of the
    /// display it is on. Its position is kept only when its title bar (the top middle of the client
    /// area) is still on one of <paramref name="displays"/>; otherwise X and Y are null (centre it).
    /// </summary>
    public static (int Width, int Height, int? X, int? Y) Restore(WindowState saved, IReadOnlyList<PixelRect> usableAreas, Frame frame)
    {
        var anchorX = saved.X + saved.Width / 2;
        var anchorY = saved.Y + Math.Min(saved.Height / 2, 10);
        var index = -1;
        for (var i = 0; i < usableAreas.Count; i++)
        {
            // The title bar sits above the client area: accept it if either is on the display.
            if (usableAreas[i].Contains(anchorX, anchorY) || usableAreas[i].Contains(anchorX, anchorY - frame.Top)) { index = i; break; }
        }
        var area = index >= 0 ? usableAreas[index] : usableAreas.Count > 0 ? usableAreas[0] : new PixelRect(0, 0, MaxWidth, MaxHeight + AssumedTitleBar);
        var width = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, area.Width - frame.Left - frame.Right));
        var height = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, area.Height - frame.Top - frame.Bottom));
        if (index < 0) return (width, height, null, null);
        // Keep the whole window on that display if it has shrunk or moved partly off it.
        var x = Math.Clamp(saved.X, area.X + frame.Left, Math.Max(area.X + frame.Left, area.X + area.Width - frame.Right - width));
        var y = Math.Clamp(saved.Y, area.Y + frame.Top, Math.Max(area.Y + frame.Top, area.Y + area.Height - frame.Bottom - height));
        return (width, height, x, y);
    }
}
