using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quibo.Engine;

/// <summary>
/// Resources by path, from the content folder. A resource path has no extension and uses '/':
/// "DuckData" is <c>content/DuckData.json</c>, "Sprites/Birds/pekin" is
/// <c>content/Sprites/Birds/pekin.png</c>, "Sounds/se_tap" is a .wav or .ogg file.
/// Loaded pictures and clips are cached; templates are registered factories.
/// </summary>
public static class Resources
{
    /// <summary>The sound files a clip may be, in the order they are looked for.</summary>
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];
    private static readonly ConcurrentDictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, ITemplate> Templates = new(StringComparer.Ordinal);

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    /// <summary>The full file name of a resource path with the given extension (".json", ".png", …).</summary>
    public static string FilePath(string resourcePath, string extension)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath))
            throw new ArgumentException($"not a resource path: '{resourcePath}'", nameof(resourcePath));
        return Path.Combine(AppPaths.ContentRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    public static bool Exists(string resourcePath, string extension) => File.Exists(FilePath(resourcePath, extension));

    public static string? LoadText(string resourcePath, string extension = ".json")
    {
        var file = FilePath(resourcePath, extension);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>Loads a JSON record; null (and an error line) when it is missing or malformed.</summary>
    public static T? LoadJson<T>(string resourcePath, JsonTypeInfo<T>? typeInfo = null) where T : class
    {
        var text = LoadText(resourcePath);
        if (text is null)
        {
            Log.OfThisThread.Error($"resource not found: {resourcePath}");
            return null;
        }
        try
        {
            return typeInfo is null ? JsonSerializer.Deserialize<T>(text, JsonOptions) : JsonSerializer.Deserialize(text, typeInfo);
        }
        catch (JsonException ex)
        {
            Log.OfThisThread.Error($"resource {resourcePath} is not valid: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads a JSON record when it exists; null without a log line when it does not.</summary>
    public static T? LoadJsonQuiet<T>(string resourcePath) where T : class =>
        Exists(resourcePath, ".json") ? LoadJson<T>(resourcePath) : null;

    /// <summary>A picture by resource path (PNG); null when missing. Cached.</summary>
    public static Sprite? LoadSprite(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        return Sprites.GetOrAdd(resourcePath, static p =>
        {
            var file = FilePath(p, ".png");
            if (!File.Exists(file))
            {
                Log.OfThisThread.Error($"picture not found: {p}");
                return null;
            }
            return Sprite.FromPngFile(p, file);
        });
    }

    /// <summary>A sound clip by resource path (.wav, else .ogg); null when missing. Cached.</summary>
    public static AudioClip? LoadClip(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        return Clips.GetOrAdd(resourcePath, static p =>
        {
            foreach (var ext in ClipExtensions)
            {
                var file = FilePath(p, ext);
                if (File.Exists(file)) return AudioClip.FromFile(p, file);
            }
            Log.OfThisThread.Error($"sound not found: {p}");
            return null;
        });
    }

    public static void RegisterTemplate(ITemplate template) => Templates[template.Path] = template;

    public static ITemplate? LoadTemplate(string path) => Templates.TryGetValue(path, out var t) ? t : null;

    public static Template<T>? LoadTemplate<T>(string path) where T : Component => LoadTemplate(path) as Template<T>;

    /// <summary>Forgets cached pictures and clips (tests that swap the content folder).</summary>
    public static void ClearCache()
    {
        Sprites.Clear();
        Clips.Clear();
    }
}
