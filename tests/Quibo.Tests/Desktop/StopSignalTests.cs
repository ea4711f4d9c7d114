using System.Diagnostics;
using System.Runtime.InteropServices;
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Tests.Desktop;

/// <summary>
/// Ctrl+C, kill and a closed terminal end the real game like closing its window, with the in-process
/// leaderboard server running: quickly, with the store's write-ahead log folded into prefs.db and the
/// log closed.
/// </summary>
[Trait("Category", "Window")]
public sealed class StopSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string ReadShared(string file)
    {
        if (!File.Exists(file)) return "";
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [SkippableTheory]
    [InlineData(2, "SIGINT", 0)]
    [InlineData(15, "SIGTERM", 0)]
    [InlineData(1, "SIGHUP", 0)]
    // A tool that passes the stop on (dotnet run) makes the game see it twice at once: still one clean shutdown.
    [InlineData(15, "SIGTERM", 15)]
    public void A_stop_signal_ends_the_game_cleanly_within_a_second(int signal, string name, int repeatWith)
    {
        GameProcess.SkipWithoutWindow();
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(data, DesktopProgram.LogFileName);
        using var display = XvfbDisplay.Start();
        using var game = GameProcess.StartInWindow(display, ["--screen", "TitleScene", "--data-dir", data]);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Up and saving: the in-process server answers and the silent login has stored the player record.
            var watch = Stopwatch.StartNew();
            while (!(ReadShared(log).Contains("embedded backend:", StringComparison.Ordinal) && ReadShared(log).Contains("[Encrypt]", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, $"the game ended early: {ReadShared(log)}");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the game did not come up: " + ReadShared(log));
                Thread.Sleep(50);
            }

            Assert.Equal(0, kill(game.Id, signal));
            if (repeatWith != 0) Assert.Equal(0, kill(game.Id, repeatWith));
            watch.Restart();
            Assert.True(game.WaitForExit(5000), $"the game did not end after {name}");
            // Measured well under a second; the margin is for a loaded machine.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"{name} took {watch.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        game.WaitForExit();

        var text = ReadShared(log);
        Assert.True(128 + signal == game.ExitCode, $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains($"{name} received", text, StringComparison.Ordinal);
        Assert.EndsWith("Quibo: shut down", text.TrimEnd(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, KeyValue.DefaultFileName + "-wal")), "the write-ahead log is folded into prefs.db");
        // prefs.db alone (copied away from its folder) holds the player record.
        var copy = Path.Combine(_dir, "copy", KeyValue.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(Path.Combine(data, KeyValue.DefaultFileName), copy);
        using var store = new SqliteKeyValueStore(copy);
        Assert.True(store.HasKey("GameData_Key_D") && store.HasKey("SaveData_Key_V"), "the player record is in prefs.db");
        Assert.True(store.HasKey("PlayFabAuthType"), "the login settings are in prefs.db");
    }
}
