using System.Diagnostics;
using Quibo.Desktop;

namespace Quibo.Tests.Screens;

/// <summary>
/// The whole game in the real window: scripts/full-game.txt plays from the splash through the first
/// visit, both modes, sharing, the rankings, both books and the settings, and photographs every screen.
/// </summary>
public sealed class FullGameScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-full-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    private static string GameDll => Path.Combine(Path.GetDirectoryName(typeof(DesktopGame).Assembly.Location)!, "Quibo.dll");

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts", "full-game.txt");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("scripts/full-game.txt not found above the test folder");
    }

    [SkippableFact]
    public void The_full_game_script_plays_every_screen_and_photographs_it()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(!hasDisplay && xvfbRun is null, "no display and no xvfb-run (apt-get install xvfb xauth)");

        var data = Path.Combine(_dir, "data");
        var pictures = Path.Combine(_dir, "Pictures");
        string[] gameArgs = [GameDll, "--data-dir", data, "--script", Script(), "--quit-after", "200"];
        var psi = new ProcessStartInfo(hasDisplay ? "dotnet" : xvfbRun!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir,
        };
        foreach (var a in hasDisplay ? gameArgs : ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", .. gameArgs]) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["QUIBO_RNG_SEED"] = "7";
        psi.Environment["XDG_PICTURES_DIR"] = pictures;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(260_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish the script in time:\n{stdout.Result}\n{stderr.Result}");
        }
        var output = stdout.Result + stderr.Result;

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
        var shots = Directory.GetFiles(Path.Combine(_dir, "artifacts", "full-game"), "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(29, shots.Length);
        Assert.Contains("29_title_end.png", shots);
        var log = File.ReadAllText(Path.Combine(data, "quibo.log"));
        Assert.Contains("Login Succeeded", log, StringComparison.Ordinal);
        Assert.Contains("Update UserName", log, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(pictures, "Quibo_*.png"));
    }
}
