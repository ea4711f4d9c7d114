using System.Text.Json;
using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>
/// The AES key text of the save store. It ships with the game in "Settings/save"
/// (<c>{ "encryptKey": "..." }</c>) and may be replaced through the environment variable
/// <see cref="EnvironmentVariable"/>. It is read once per process and then fixed, so every
/// write and every read of this process use the same key. The key is never written to the log.
/// </summary>
public static class SaveKeySetting
{
    public const string EnvironmentVariable = "QUIBO_SAVE_KEY";
    public const string ResourcePath = "Settings/save";
    public const int KeyLength = 32;

    private static string? _key;

    /// <summary>The 32 ASCII characters of the key.</summary>
    public static string Key => _key ??= Read();

    private static string Read()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return Checked(fromEnvironment, EnvironmentVariable);

        var text = Resources.LoadText(ResourcePath)
            ?? throw new InvalidOperationException($"the save key setting is missing (resource {ResourcePath})");
        string? key;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            key = doc.RootElement.ValueKind == JsonValueKind.Object
                  && doc.RootElement.TryGetProperty("encryptKey", out var p)
                  && p.ValueKind == JsonValueKind.String
                ? p.GetString()
                : null;
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"the save key setting (resource {ResourcePath}) is not valid JSON: {ex.Message}", ex);
        }
        return Checked(key ?? throw new InvalidOperationException($"the save key setting (resource {ResourcePath}) has no \"encryptKey\""), ResourcePath);
    }

    private static string Checked(string key, string source)
    {
        // The message names the source only: the key itself must never reach the log.
        if (key.Length != KeyLength || key.Any(c => c < 0x20 || c > 0x7e))
            throw new InvalidOperationException($"the save key from {source} must be {KeyLength} printable ASCII characters");
        return key;
    }
}
