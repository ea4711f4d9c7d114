/*
 * Runs the backend as its own process, configured from the command line. Options start from their
 * defaults, switches that parse override them, and BackendApp.Build turns the result into an app
 * that runs until Ctrl+C or SIGTERM. An unknown --store value ends the process with exit code 2
 * before a store is opened.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Quibo.Backend;

// Stand-alone server:
//   dotnet run --project src/Quibo.Backend -- --urls http://127.0.0.1:5080 [--db PATH] [--title-id ID]
//   dotnet run --project src/Quibo.Backend -- --urls http://127.0.0.1:5081 --store redis --redis 127.0.0.1:6379
var config = new ConfigurationBuilder().AddCommandLine(args).Build();
var options = new BackendOptions
{
    DatabasePath = config["db"] ?? "quibo-backend.db",
    TitleId = config["title-id"] ?? BackendOptions.DefaultTitleId,
    Verbose = true,
};
switch (config["store"]?.ToLowerInvariant())
{
    case null or "sqlite":
        break;
    case "redis":
        options.Store = BackendStoreKind.Redis;
        options.RedisConfiguration = config["redis"] ?? options.RedisConfiguration;
        options.RedisKeyPrefix = config["redis-prefix"] ?? options.RedisKeyPrefix;
        // The cast drops the fraction, so 4.9 gives 4.
        if (Positive(config["redis-connections"]) is { } connections) options.RedisConnections = (int)connections;
        break;
    default:
        Console.Error.WriteLine("--store must be sqlite or redis");
        return 2;
}
if (Positive(config["rate-limit"]) is { } rate) options.RateLimitPerSecond = rate;
if (Positive(config["rate-burst"]) is { } burst) options.RateLimitBurst = (int)burst;
if (Positive(config["login-rate-per-address"]) is { } addressRate) options.LoginRateLimitPerAddress = addressRate;
if (Positive(config["login-burst-per-address"]) is { } addressBurst) options.LoginBurstPerAddress = (int)addressBurst;
if (Positive(config["login-rate-per-id"]) is { } idRate) options.LoginRateLimitPerId = idRate;
if (Positive(config["login-burst-per-id"]) is { } idBurst) options.LoginBurstPerId = (int)idBurst;
if (Positive(config["max-sessions"]) is { } sessions) options.MaxSessionsPerPlayer = (int)sessions;
if (Positive(config["min-name-length"]) is { } minName) options.MinDisplayNameLength = (int)minName;
// A missing or unreadable value fails TryParse and leaves the default in place.
if (bool.TryParse(config["client-statistic-writes"], out var writes))
    options.AllowClientStatisticWrites = writes;
if (bool.TryParse(config["verify-rounds"], out var verify))
    options.VerifyRounds = verify;

// Null lets the --urls within args take effect. The store needs no handling here, since Build
// registers its disposal with ApplicationStopped.
var (app, _) = BackendApp.Build(options, args, config["urls"] is null ? "http://127.0.0.1:5080" : null);
await app.RunAsync();
return 0;

// Returns null for missing, malformed, zero, negative or NaN input, so callers keep their
// defaults. The invariant culture reads 0.5 alike under any system locale.
static double? Positive(string? text) =>
    double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
