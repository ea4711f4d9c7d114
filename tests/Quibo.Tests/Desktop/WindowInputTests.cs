/*
 * Runs the game on a virtual display and starts a round with a mouse click sent from outside the
 * process by xdotool. The game's script photographs the tutorial, and the test polls the log until
 * that picture is named there, which is the signal that the button can be clicked. The script then
 * waits for the countdown and quits, so exit code 0 shows that the click arrived.
 */
using System.Diagnostics;
using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

/// <summary>The real window takes pointer input from the X server as a player's mouse sends it.</summary>
[Trait("Category", "Window")]
public sealed class WindowInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-input-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    /// <summary>
    /// The game still has the log open while the test polls it, so the reader lets others write and
    /// delete; a log that is not there yet reads as empty.
    /// </summary>
    private static string ReadShared(string file)
    {
        if (!File.Exists(file)) return "";
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [SkippableFact]
    public void A_click_with_no_pause_between_press_and_release_starts_the_round_from_the_tutorial()
    {
        GameProcess.SkipWithoutWindow();
        Skip.If(GameProcess.FindOnPath("xdotool") is null, "xdotool is not installed (apt-get install xdotool)");
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(data, DesktopProgram.LogFileName);
        var ready = Path.Combine(_dir, "tutorial.png");
        var script = Path.Combine(_dir, "tutorial.txt");
        // The script only watches: the click comes from the X server. The countdown shows once the tutorial's start button is clicked.
        File.WriteAllText(script, $"""
            waitfor MainScene/TutorialCanvas/Tutorial/Panel/CloseButton 60
            wait 0.3
            shot {ready}
            waitfor MainScene/HudCanvas/CountDown 20
            quit
            """);
        using var display = XvfbDisplay.Start();
        using var game = GameProcess.StartInWindow(display, ["--screen", "MainScene", "--mode", "Endless", "--data-dir", data, "--script", script, "--quit-after", "120"]);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            // The script's own path ends in tutorial.txt, so a log line that names the script does
            // not end this wait early.
            while (!ReadShared(log).Contains("tutorial.png", StringComparison.Ordinal))
            {
                Assert.False(game.HasExited, $"the game ended before the tutorial showed: {ReadShared(log)}");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the tutorial did not show: " + ReadShared(log));
                Thread.Sleep(50);
            }
            // The start button sits 600 canvas units below the centre; the canvas fills the window's height.
            var x = DesktopGame.DefaultWidth / 2;
            // Multiplying before dividing keeps the whole-number scaling from dropping to zero: at
            // a height of 960 this is 480 + 576000 / 1920 = 780.
            var y = DesktopGame.DefaultHeight / 2 + 600 * DesktopGame.DefaultHeight / 1920;
            // search --sync waits until the window exists, %1 is the first match, and the sleep
            // lets the pointer arrive before the click presses and releases at once.
            var (code, output, error) = GameProcess.Run("xdotool",
                ["search", "--sync", "--name", "^Quibo$", "mousemove", "--window", "%1", $"{x}", $"{y}", "sleep", "0.2", "click", "1"],
                psi => psi.Environment["DISPLAY"] = display.Name, timeoutSeconds: 30);
            Assert.True(code == 0, $"xdotool: {output}{error}");
            Assert.True(game.WaitForExit(30_000), "the round did not start after the click: " + ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}\n{ReadShared(log)}");
    }
}
