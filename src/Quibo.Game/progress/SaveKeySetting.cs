using System.Text;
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

        // A setting of the program: read from the content shipped beside it.
        var text = new Resources(AppPaths.DefaultContentRoot()).LoadText(ResourcePath)
            ?? throw new InvalidOperationException($"the save key setting is missing (resource {ResourcePath})");
        string? key;
        try { key = EncryptKeyOf(text); }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"the save key setting (resource {ResourcePath}) is not valid JSON: {ex.Message}", ex);
        }
        return Checked(key ?? throw new InvalidOperationException($"the save key setting (resource {ResourcePath}) has no \"encryptKey\""), ResourcePath);
    }

    /// <summary>
    /// The top-level "encryptKey" string of the setting's text (the last one if it is there twice), or null.
    /// It is read token by token: the key is checked before the window opens, and a document model
    /// would cost that start more than the whole read.
    /// </summary>
    internal static string? EncryptKeyOf(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) throw new JsonException("the setting is empty");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            while (reader.Read()) { }
            return null;
        }
        string? key = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isKey = reader.ValueTextEquals("encryptKey"u8);
            reader.Read();
            if (isKey) key = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            else reader.Skip();
        }
        // Whatever follows the object must still be valid JSON (nothing but comments and white space).
        while (reader.Read()) { }
        return key;
    }

    private static string Checked(string key, string source)
    {
        // The message names the source only: the key itself must never reach the log.
        if (key.Length != KeyLength || key.Any(c => c < 0x20 || c > 0x7e))
            throw new InvalidOperationException($"the save key from {source} must be {KeyLength} printable ASCII characters");
        return key;
    }
}
