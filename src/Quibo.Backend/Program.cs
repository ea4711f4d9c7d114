using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Quibo.Backend;

// Stand-alone server: dotnet run --project src/Quibo.Backend -- --urls http://127.0.0.1:5080 [--db PATH] [--title-id ID]
var config = new ConfigurationBuilder().AddCommandLine(args).Build();
var options = new BackendOptions
{
    DatabasePath = config["db"] ?? "quibo-backend.db",
    TitleId = config["title-id"] ?? BackendOptions.DefaultTitleId,
    Verbose = true,
};
if (double.TryParse(config["rate-limit"], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate > 0)
    options.RateLimitPerSecond = rate;
if (int.TryParse(config["rate-burst"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var burst) && burst > 0)
    options.RateLimitBurst = burst;
if (bool.TryParse(config["client-statistic-writes"], out var writes))
    options.AllowClientStatisticWrites = writes;

var (app, _) = BackendApp.Build(options, args, config["urls"] is null ? "http://127.0.0.1:5080" : null);
await app.RunAsync();
