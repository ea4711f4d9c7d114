using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;

namespace Quibo;

/// <summary>Login methods of <see cref="PlayFabAuthService"/>, as stored under "PlayFabAuthType".</summary>
public enum Authtypes
{
    None = 0,
    Silent = 1,
    UsernameAndPassword = 2,
    EmailAndPassword = 3,
    RegisterPlayFabAccount = 4,
    Steam = 5,
    Facebook = 6,
    Google = 7,
}

/// <summary>
/// Logs the player in without asking anything, by this device's identity, creating the account on the
/// first login. Also carries the email, remembered-id and registration logins, chosen by the login type
/// kept in the key-value store. Results go to the static events (or to a caller's callback).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The login's credentials are public fields of the service, as the login flow names them.")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The login settings are members of the service reached through Instance; they read and write the key-value store.")]
public sealed class PlayFabAuthService
{
    public const string LoginTypeKey = "PlayFabAuthType";
    public const string LoginRememberKey = "PlayFabLoginRemember";
    public const string CustomIdKey = "PlayFabIdPassGuid";

    private static PlayFabAuthService? _instance;
    private static string? _playFabId;
    private static string? _sessionTicket;

    public string? Email;
    public string? Username;
    public string? Password;
    public string? AuthTicket;
    public GetPlayerCombinedInfoRequestParams? InfoRequestParams;
    public bool ForceLink;

    public PlayFabAuthService() => _instance = this;

    // The frame loop the service was made on: the client library answers there.
    private readonly GameEngine? _engine = GameEngine.OnThisThread;
    // The log of the engine this service was made on (the process's, when it was made without one).
    private Logger EngineLog => _engine?.Log ?? Log.Process;

    public static PlayFabAuthService Instance => _instance ?? new PlayFabAuthService();

    /// <summary>Raised when a login needs credentials the service does not have.</summary>
    public static event Action? OnDisplayAuthentication;
    /// <summary>Raised when a login succeeded (on the silent path only when the caller gave no callback).</summary>
    public static event Action<LoginResult>? OnLoginSuccess;
    /// <summary>Raised when a login failed (on the silent path only when the caller gave no callback).</summary>
    public static event Action<PlayFabError>? OnPlayFabError;

    /// <summary>The last login's account id.</summary>
    public static string? PlayFabId => _playFabId;
    /// <summary>The last login's session ticket (the client library sends it; nothing logs it).</summary>
    public static string? SessionTicket => _sessionTicket;

    // The login settings live in the store of the engine the service was made on.
    private IKeyValueStore Store => (_engine ?? throw new InvalidOperationException("the login service needs an engine")).Store;

    public Authtypes AuthType
    {
        get => (Authtypes)Store.GetInt(LoginTypeKey, 0);
        set => Store.SetInt(LoginTypeKey, (int)value);
    }

    public bool RememberMe
    {
        get => Store.GetInt(LoginRememberKey, 0) != 0;
        set => Store.SetInt(LoginRememberKey, value ? 1 : 0);
    }

    /// <summary>The remembered custom id; setting none or the empty string stores a fresh random id.</summary>
    internal string RememberMeId
    {
        get => Store.GetString(CustomIdKey, "");
        set => Store.SetString(CustomIdKey, string.IsNullOrEmpty(value) ? Guid.NewGuid().ToString("D") : value);
    }

    public void ClearRememberMe()
    {
        Store.DeleteKey(LoginRememberKey);
        Store.DeleteKey(CustomIdKey);
    }

    public void Authenticate(Authtypes authType)
    {
        AuthType = authType;
        Authenticate();
    }

    /// <summary>Logs in by the stored login type.</summary>
    public void Authenticate()
    {
        var authType = AuthType;
        EngineLog.Info(authType.ToString());
        switch (authType)
        {
            case Authtypes.None:
                OnDisplayAuthentication?.Invoke();
                break;
            case Authtypes.Silent:
                SilentlyAuthenticate();
                break;
            case Authtypes.EmailAndPassword:
                AuthenticateEmailPassword();
                break;
            case Authtypes.RegisterPlayFabAccount:
                AddAccountAndPassword();
                break;
        }
    }

    /// <summary>
    /// The device login: Android's device id on Android, this desktop's device id (a custom id)
    /// elsewhere, creating the account when it is new. <paramref name="callback"/>, when given, takes the
    /// result (none on failure) instead of the events.
    /// </summary>
    internal void SilentlyAuthenticate(Action<LoginResult?>? callback = null)
    {
        void OnSuccess(LoginResult result)
        {
            _playFabId = result.PlayFabId;
            _sessionTicket = result.SessionTicket;
            if (callback is not null)
            {
                callback(result);
                return;
            }
            OnLoginSuccess?.Invoke(result);
        }

        void OnFailure(PlayFabError error)
        {
            if (callback is not null)
            {
                callback(null);
                EngineLog.Error(error.GenerateErrorReport());
                return;
            }
            if (OnPlayFabError is { } handlers) handlers(error);
            else EngineLog.Error(error.GenerateErrorReport());
        }

        WhenBackendReady(() =>
        {
            if (DeviceIdentity.UsesAndroidLogin)
            {
                EngineContext.Run(_engine, () => PlayFabClientAPI.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest
                {
                    TitleId = PlayFabSettings.TitleId,
                    AndroidDevice = DeviceIdentity.DeviceModel,
                    OS = DeviceIdentity.OperatingSystemText,
                    AndroidDeviceId = DeviceIdentity.AndroidDeviceId(),
                    CreateAccount = true,
                    InfoRequestParameters = InfoRequestParams,
                }, OnSuccess, OnFailure));
            }
            else
            {
                EngineContext.Run(_engine, () => PlayFabClientAPI.LoginWithCustomID(new LoginWithCustomIDRequest
                {
                    TitleId = PlayFabSettings.TitleId,
                    CustomId = DeviceIdentity.DesktopDeviceId(Store),
                    CreateAccount = true,
                    InfoRequestParameters = InfoRequestParams,
                }, OnSuccess, OnFailure));
            }
        });
    }

    /// <summary>
    /// Logs in again by the device, then would remove the device login from the account. Our backend
    /// offers no unlink call, so that step ends in an error line.
    /// </summary>
    public void UnlinkSilentAuth()
    {
        SilentlyAuthenticate(_ =>
        {
            var call = DeviceIdentity.UsesAndroidLogin ? "UnlinkAndroidDeviceID" : "UnlinkCustomID";
            EngineLog.Error(NotOffered(call).GenerateErrorReport());
        });
    }

    /// <summary>
    /// The remembered custom-id login when the player chose to be remembered; otherwise the email login,
    /// which our backend does not offer (it ends in <see cref="OnPlayFabError"/>).
    /// </summary>
    internal void AuthenticateEmailPassword()
    {
        if (RememberMe && !string.IsNullOrEmpty(RememberMeId))
        {
            EngineContext.Run(_engine, () => PlayFabClientAPI.LoginWithCustomID(new LoginWithCustomIDRequest
            {
                TitleId = PlayFabSettings.TitleId,
                CustomId = RememberMeId,
                CreateAccount = true,
                InfoRequestParameters = InfoRequestParams,
            }, result =>
            {
                StoreIds(result);
                OnLoginSuccess?.Invoke(result);
            }, RaiseError));
            return;
        }
        if (!RememberMe && string.IsNullOrEmpty(Email) && string.IsNullOrEmpty(Password))
        {
            OnDisplayAuthentication?.Invoke();
            return;
        }
        RaiseError(NotOffered("LoginWithEmailAddress"));
    }

    /// <summary>
    /// Logs in by the device, then would add a user name, email and password to that account; our
    /// backend does not offer that call, so it ends in <see cref="OnPlayFabError"/>.
    /// </summary>
    internal void AddAccountAndPassword()
    {
        SilentlyAuthenticate(result =>
        {
            if (result is null)
            {
                RaiseError(new PlayFabError { Error = PlayFabErrorCode.UnknownError, ErrorMessage = "Silent Authentication by Device failed" });
                return;
            }
            RaiseError(NotOffered("AddUsernamePassword"));
        });
    }

    internal void AuthenticateSteam() { }

    internal void AuthenticateFacebook() { }

    internal void AuthenticateGooglePlayGames() { }

    private static PlayFabError NotOffered(string call) => new()
    {
        Error = PlayFabErrorCode.NotAuthorized,
        ApiEndpoint = "/Client/" + call,
        ErrorMessage = $"{call} is not offered by this backend",
    };

    private static void StoreIds(LoginResult result)
    {
        _playFabId = result.PlayFabId;
        _sessionTicket = result.SessionTicket;
    }

    private static void RaiseError(PlayFabError error) => OnPlayFabError?.Invoke(error);

    // Logins go out once the client library points at a backend: the in-process backend may still be
    // starting when the first screen logs in.
    private void WhenBackendReady(Action send)
    {
        var ready = OnlineSettings.BackendReady;
        if (ready.IsCompleted)
        {
            send();
            return;
        }
        SendAfter(ready, send).Forget(EngineLog, "login");
    }

    private async Task SendAfter(Task ready, Action send)
    {
        try
        {
            await ready.WaitAsync(BackendStartLimit);
        }
        catch (Exception ex)
        {
            // The login goes out anyway and fails through the usual error path.
            EngineLog.Error($"backend not ready: {ex.Message}");
        }
        send();
    }

    private static readonly TimeSpan BackendStartLimit = TimeSpan.FromSeconds(15);
}
