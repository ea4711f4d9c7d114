namespace PlayFab;

/// <summary>Where the client library sends its calls. Set these once before the first call.</summary>
public static class PlayFabSettings
{
    private static volatile string? _titleId = "Q1B0";
    private static volatile string? _baseUrl;
    private static volatile string? _serviceDomain;

    /// <summary>The title id sent with every login (default "Q1B0").</summary>
    public static string? TitleId { get => _titleId; set => _titleId = value; }

    /// <summary>
    /// The backend's address, e.g. "http://127.0.0.1:5080". When empty, the hosted form
    /// "https://{TitleId}." + <see cref="ServiceDomain"/> is used.
    /// </summary>
    public static string? BaseUrl { get => _baseUrl; set => _baseUrl = value; }

    /// <summary>The hosted service's domain, used only when <see cref="BaseUrl"/> is empty.</summary>
    public static string? ServiceDomain { get => _serviceDomain; set => _serviceDomain = value; }

    /// <summary>Time allowed for one attempt of a call (default 10 s).</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The address calls go to now, or null when neither form is configured.</summary>
    public static string? ResolveBaseUrl()
    {
        var baseUrl = _baseUrl;
        if (!string.IsNullOrWhiteSpace(baseUrl)) return baseUrl.TrimEnd('/');
        var titleId = _titleId;
        var domain = _serviceDomain;
        if (string.IsNullOrWhiteSpace(titleId) || string.IsNullOrWhiteSpace(domain)) return null;
        return "https://" + titleId + "." + domain.Trim().TrimStart('.').TrimEnd('/');
    }
}
