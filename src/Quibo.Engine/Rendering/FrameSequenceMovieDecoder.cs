using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibo.Engine;

/// <summary>
/// Movies as frame sequences in the content folder: <c>Movies/NAME.json</c> (<c>{"fps":12,"frames":N}</c>,
/// optional <c>"pattern"</c>, default <c>"frame_{0:000}"</c>) and the numbered pictures
/// <c>Movies/NAME/frame_000.png</c> … Frames are pictures that the host loads when first drawn.
/// </summary>
public sealed class FrameSequenceMovieDecoder(Resources resources, Logger log) : IMovieDecoder
{
    private sealed class Header
    {
        [JsonPropertyName("fps")] public float Fps { get; set; }
        [JsonPropertyName("frames")] public int Frames { get; set; }
        [JsonPropertyName("pattern")] public string? Pattern { get; set; }
    }

    /// <summary>Reads a header once, ahead of the first movie: the serializer then has its code for it ready.</summary>
    public static void PrepareJson() =>
        JsonSerializer.Deserialize<Header>("""{"fps":1,"frames":1,"pattern":"frame_{0:000}"}""", Resources.JsonOptions);

    public MovieClip? Open(string resourcePath)
    {
        Header? header;
        try
        {
            var text = resources.LoadText(resourcePath);
            if (text is null)
            {
                log.Error($"movie not found: {resourcePath}");
                return null;
            }
            header = JsonSerializer.Deserialize<Header>(text, Resources.JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or IOException)
        {
            log.Error($"movie {resourcePath} is not valid: {ex.Message}");
            return null;
        }
        if (header is null || header.Fps <= 0 || header.Frames <= 0)
        {
            log.Error($"movie {resourcePath} needs a positive fps and frame count");
            return null;
        }
        var pattern = header.Pattern ?? "frame_{0:000}";
        var frames = new List<Sprite>(header.Frames);
        for (var i = 0; i < header.Frames; i++)
        {
            var path = $"{resourcePath}/{string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, i)}";
            var file = resources.FilePath(path, ".png");
            if (!File.Exists(file))
            {
                log.Error($"movie {resourcePath}: frame {i} is missing ({path})");
                return null;
            }
            try { frames.Add(Sprite.FromPngFile(path, file)); }
            catch (InvalidDataException ex)
            {
                log.Error($"movie {resourcePath}: frame {i}: {ex.Message}");
                return null;
            }
        }
        return new MovieClip(resourcePath, header.Fps, frames);
    }
}
