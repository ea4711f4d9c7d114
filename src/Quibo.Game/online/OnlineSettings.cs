using Quibo.Engine;

namespace Quibo;

/// <summary>
/// Where the backend is: the shipped record "Settings/online" (<c>TitleId</c>, <c>BaseUrl</c>), overridden
/// by the environment variables QUIBO_TITLE_ID and QUIBO_BACKEND_URL. An empty base URL means the game
/// runs its own backend inside the process.
/// </summary>
public sealed class OnlineSettings
{
    public const string ResourcePath = "Settings/online";
    public const string BackendUrlVariable = "QUIBO_BACKEND_URL";
    public const string TitleIdVariable = "QUIBO_TITLE_ID";
    public const string DefaultTitleId = "Q1B0";

    private static Task _backendReady = Task.CompletedTask;

    public string TitleId { get; set; } = DefaultTitleId;
    public string BaseUrl { get; set; } = "";

    /// <summary>True when no backend is configured and the game starts its own.</summary>
    public bool UsesEmbeddedBackend => string.IsNullOrWhiteSpace(BaseUrl);

    /// <summary>Reads the shipped record and applies the environment's overrides.</summary>
    public static OnlineSettings Load(Resources resources)
    {
        var settings = resources.LoadJsonQuiet<OnlineSettings>(ResourcePath) ?? new OnlineSettings();
        settings.TitleId ??= DefaultTitleId;
        settings.BaseUrl ??= "";
        var url = Environment.GetEnvironmentVariable(BackendUrlVariable);
        if (!string.IsNullOrWhiteSpace(url)) settings.BaseUrl = url.Trim();
        var title = Environment.GetEnvironmentVariable(TitleIdVariable);
        if (!string.IsNullOrWhiteSpace(title)) settings.TitleId = title.Trim();
        if (string.IsNullOrWhiteSpace(settings.TitleId)) settings.TitleId = DefaultTitleId;
        return settings;
    }

    /// <summary>
    /// Completes once the client library points at a backend (at once when one is configured; when the
    /// in-process backend has started, or failed to). Logins wait for it before they are sent.
    /// </summary>
    public static Task BackendReady => _backendReady;

    /// <summary>Makes logins wait for <paramref name="ready"/> (the start of the in-process backend).</summary>
    public static void SetBackendReady(Task ready) => _backendReady = ready;
}
