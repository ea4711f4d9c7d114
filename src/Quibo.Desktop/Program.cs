using Quibo;
using Quibo.Engine;

// Headless run for now: --frames N steps N frames on a virtual clock and exits.
var frames = 60;
for (var i = 0; i < args.Length - 1; i++)
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;

using var host = new HeadlessHost();
GameSetup.RegisterScreens(host.Engine);
Log.Info($"Quibo headless: {host.Engine.Scenes.RegisteredNames.Count()} screens registered");
host.StepFrames(frames);
return 0;
