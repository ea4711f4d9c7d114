/*
 * Exercises the login service against the test bed's backend: which settings it stores and reads
 * back, which events it raises, and how a device gets its id. The constructor's handlers turn each
 * event into a string in _events, so comparing that list checks kind, content and order at once. A
 * test makes a call, steps the bed until the answer arrives, then reads the events, the store or
 * the log. The service's events and Instance are static, so the class sits in the "Engine"
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using PlayFab;
using PlayFab.ClientModels;
using Quibo.Engine;

namespace Quibo.Tests.Online;

[Collection("Engine")]
public sealed class PlayFabAuthServiceTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();
    private readonly List<string> _events = [];

    public PlayFabAuthServiceTests()
    {
        // Field initializers run before this body, so the bed already exists when the handlers
        // join the static events.
        PlayFabAuthService.OnDisplayAuthentication += () => _events.Add("display");
        PlayFabAuthService.OnLoginSuccess += r => _events.Add("success " + r.PlayFabId);
        PlayFabAuthService.OnPlayFabError += e => _events.Add("error " + e.Error);
    }

    public void Dispose() => _bed.Dispose();

    private static PlayFabAuthService Service => PlayFabAuthService.Instance;

    [Fact]
    public void Without_a_stored_login_type_it_asks_for_credentials_and_sends_nothing()
    {
        Service.Authenticate();
        Assert.Equal(["display"], _events);
        // Stepping on gives a stray request time to be answered; an unchanged list shows that
        // neither a success nor an error followed.
        _bed.StepFor(200);
        Assert.Equal(["display"], _events);
        Assert.Contains("None", _bed.LogSink.Lines);
        Assert.False(_bed.Store.HasKey(PlayFabAuthService.LoginTypeKey));
    }

    [Fact]
    public void The_login_type_is_stored_before_the_request_and_used_by_later_calls()
    {
        Service.Authenticate(Authtypes.Silent);
        // Read before any step, so the value must have been written by the call itself and not by
        // the answer.
        Assert.Equal(1, _bed.Store.GetInt(PlayFabAuthService.LoginTypeKey));
        Assert.True(_bed.StepUntil(() => _events.Count == 1));
        // Without an argument the type comes from the store; a second success instead of "display"
        // proves it was read.
        Service.Authenticate();
        Assert.True(_bed.StepUntil(() => _events.Count == 2));
        Assert.All(_events, e => Assert.Equal("success " + PlayFabAuthService.PlayFabId, e));
        Assert.False(string.IsNullOrEmpty(PlayFabAuthService.SessionTicket));
    }

    [Fact]
    public void A_silent_login_with_a_callback_raises_no_event()
    {
        LoginResult? result = null;
        Service.SilentlyAuthenticate(r => result = r);
        Assert.True(_bed.StepUntil(() => result is not null));
        Assert.Equal(result!.PlayFabId, PlayFabAuthService.PlayFabId);
        // The extra steps would let a late event show up after the callback.
        _bed.StepFor(50);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_failed_silent_login_goes_to_the_subscribers_or_else_to_one_error_line()
    {
        _bed.StopBackend();
        Service.SilentlyAuthenticate();
        Assert.True(_bed.StepUntil(() => _events.Count == 1));
        Assert.Equal("error " + PlayFabErrorCode.ConnectionError, _events[0]);
        // A subscriber received the failure, so it is not logged as an error too.
        Assert.Empty(_bed.LogSink.Errors);

        TestProcess.ForgetLoginService(); // no subscribers
        _events.Clear();
        Service.SilentlyAuthenticate();
        Assert.True(_bed.StepUntil(() => _bed.LogSink.Errors.Any()));
        _bed.StepFor(50);
        var line = Assert.Single(_bed.LogSink.Errors);
        Assert.Contains("/Client/LoginWithCustomID", line);
        Assert.Empty(_events);

        var called = false;
        // Starts non-null, so the null check below proves that the callback was handed null and
        // not merely left the variable alone.
        LoginResult? given = new();
        Service.SilentlyAuthenticate(r => { called = true; given = r; });
        Assert.True(_bed.StepUntil(() => called));
        Assert.Null(given);
        // One line from the failure above and one from this call: passing a callback does not
        // replace the error line.
        Assert.Equal(2, _bed.LogSink.Errors.Count());
    }

    [Fact]
    public void Remembered_id_settings()
    {
        Assert.False(Service.RememberMe);
        Assert.Equal("", Service.RememberMeId);
        // Assigning an empty id makes the service store a generated one in GUID form.
        Service.RememberMeId = "";
        var id = _bed.Store.GetString(PlayFabAuthService.CustomIdKey);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Service.RememberMe = true;
        Assert.Equal(1, _bed.Store.GetInt(PlayFabAuthService.LoginRememberKey));
        Service.ClearRememberMe();
        Assert.False(_bed.Store.HasKey(PlayFabAuthService.LoginRememberKey));
        Assert.False(_bed.Store.HasKey(PlayFabAuthService.CustomIdKey));
    }

    [Fact]
    public void The_device_id_is_a_salted_hash_of_the_machine_id_or_else_a_stored_random_id()
    {
        // Reads the machine's own id file, so the test needs that file to exist.
        var machineId = File.ReadAllText(DeviceIdentity.MachineIdPath).Trim();
        var hashed = DeviceIdentity.DesktopDeviceId(_bed.Store);
        Assert.Matches("^[0-9a-f]{64}$", hashed);
        Assert.DoesNotContain(machineId, hashed);
        TestProcess.UseDevice(DeviceIdentity.MachineIdPath);
        Assert.Equal(hashed, DeviceIdentity.DesktopDeviceId(_bed.Store));
        _bed.UseNewDevice();
        Assert.NotEqual(hashed, DeviceIdentity.DesktopDeviceId(_bed.Store));

        // The GUID in the name makes sure the path does not exist, which forces the fallback to a
        // random id.
        TestProcess.UseDevice(Path.Combine(Path.GetTempPath(), "no-such-machine-id-" + Guid.NewGuid().ToString("N")));
        var random = DeviceIdentity.DesktopDeviceId(_bed.Store);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", random);
        Assert.Equal(random, _bed.Store.GetString(DeviceIdentity.FallbackIdKey));
        // The machine id can be read again, yet the stored random id wins. Otherwise the device
        // would change its id, and with it its account, once the file became readable.
        TestProcess.UseDevice(DeviceIdentity.MachineIdPath);
        Assert.Equal(random, DeviceIdentity.DesktopDeviceId(_bed.Store));
    }
}
