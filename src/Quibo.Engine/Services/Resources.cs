using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quibo.Engine;

/// <summary>
/// Resources by path, from the content folder. A resource path has no extension and uses '/':
/// "DuckData" is <c>content/DuckData.json</c>, "Sprites/Birds/pekin" is
/// <c>content/Sprites/Birds/pekin.png</c>, "Sounds/se_tap" is a .wav or .ogg file.
/// Loaded pictures and clips are cached; templates are registered factories. Each engine has its own
/// (<see cref="GameEngine.Resources"/>), made for the content folder of its <see cref="AppPaths"/>.
/// </summary>
/// <param name="contentRoot">The content folder.</param>
/// <param name="log">Where missing and malformed resources are reported (the engine's log); none: the log of
/// the engine on the calling thread.</param>
public sealed class Resources(string contentRoot, Logger? log = null)
{
    private Logger ErrorLog => log ?? Log.OfThisThread;

    /// <summary>The sound files a clip may be, in the order they are looked for.</summary>
    private static readonly string[] ClipExtensions = [".wav", ".ogg"];
    private readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ITemplate> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string, Type), object> _records = new();

    /// <summary>The content folder the resource paths are read from.</summary>
    public string ContentRoot { get; } = Path.GetFullPath(contentRoot);

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    /// <summary>The full file name of a resource path with the given extension (".json", ".png", …).</summary>
    public string FilePath(string resourcePath, string extension)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath))
            throw new ArgumentException($"not a resource path: '{resourcePath}'", nameof(resourcePath));
        return Path.Combine(ContentRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    public bool Exists(string resourcePath, string extension) => File.Exists(FilePath(resourcePath, extension));

    public string? LoadText(string resourcePath, string extension = ".json")
    {
        var file = FilePath(resourcePath, extension);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>Loads a JSON record; null (and an error line) when it is missing or malformed.</summary>
    public T? LoadJson<T>(string resourcePath, JsonTypeInfo<T>? typeInfo = null) where T : class
    {
        var text = LoadText(resourcePath);
        if (text is null)
        {
            ErrorLog.Error($"resource not found: {resourcePath}");
            return null;
        }
        try
        {
            return typeInfo is null ? JsonSerializer.Deserialize<T>(text, JsonOptions) : JsonSerializer.Deserialize(text, typeInfo);
        }
        catch (JsonException ex)
        {
            ErrorLog.Error($"resource {resourcePath} is not valid: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads a JSON record when it exists; null without a log line when it does not.</summary>
    public T? LoadJsonQuiet<T>(string resourcePath) where T : class =>
        Exists(resourcePath, ".json") ? LoadJson<T>(resourcePath) : null;

    /// <summary>A picture by resource path (PNG); null when missing. Cached.</summary>
    public Sprite? LoadSprite(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        return _sprites.GetOrAdd(resourcePath, p =>
        {
            var file = FilePath(p, ".png");
            if (!File.Exists(file))
            {
                ErrorLog.Error($"picture not found: {p}");
                return null;
            }
            return Sprite.FromPngFile(p, file);
        });
    }

    /// <summary>A sound clip by resource path (.wav, else .ogg); null when missing. Cached.</summary>
    public AudioClip? LoadClip(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return null;
        return _clips.GetOrAdd(resourcePath, p =>
        {
            foreach (var ext in ClipExtensions)
            {
                var file = FilePath(p, ext);
                if (File.Exists(file)) return AudioClip.FromFile(p, file);
            }
            ErrorLog.Error($"sound not found: {p}");
            return null;
        });
    }

    /// <summary>What <paramref name="read"/> makes of a resource, read once and then kept (tables every screen asks for).</summary>
    public T Cached<T>(string resourcePath, Func<Resources, string, T> read) where T : class =>
        (T)_records.GetOrAdd((resourcePath, typeof(T)), key => read(this, key.Item1));

    public void RegisterTemplate(ITemplate template) => _templates[template.Path] = template;

    public ITemplate? LoadTemplate(string path) => _templates.TryGetValue(path, out var t) ? t : null;

    public Template<T>? LoadTemplate<T>(string path) where T : Component => LoadTemplate(path) as Template<T>;
}
