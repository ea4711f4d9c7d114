/*
 * Runs the built game as child processes and judges it from outside, by exit code, printed lines
 * and the files in its data folder. A refused start must give its own exit code and exactly one
 * line over both output streams. The test of the second copy has to see the first one up, through
 * its log, before it starts another; the key test needs no display at all.
 */
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Tests.Desktop;

/// <summary>What stops the game at start: a second copy on the same data folder, a save key of the wrong length.</summary>
[Trait("Category", "Window")]
public sealed class StartGuardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share a data folder or its lock.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-guard-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    [SkippableFact]
    public async Task A_second_copy_on_the_same_data_folder_says_so_and_exits_while_another_folder_still_works()
    {
        GameProcess.SkipWithoutWindow();
        var data = Path.Combine(_dir, "data");
        using var display = XvfbDisplay.Start();
        using var first = GameProcess.StartInWindow(display, ["--screen", DesktopTestScene.Name, "--data-dir", data, "--quit-after", "90"]);
        // Both pipes are read all the time, since a child blocks once a pipe nobody reads is full.
        _ = first.StandardOutput.ReadToEndAsync();
        var firstErrors = first.StandardError.ReadToEndAsync();
        try
        {
            var log = Path.Combine(data, "quibo.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // The log line shows that the first copy is up; starting the second earlier would
            // leave open which of them gets the folder.
            while (!(File.Exists(log) && ReadShared(log).Contains("Quibo: window", StringComparison.Ordinal)))
            {
                // The message is built on every pass, even when the check holds, so the errors are
                // awaited only after an exit; otherwise this would wait for the running game to
                // end.
                Assert.False(first.HasExited, "the first copy ended early: " + (first.HasExited ? await firstErrors : ""));
                Assert.True(DateTime.UtcNow < deadline, "the first copy never opened its window");
                await Task.Delay(100);
            }

            // The second copy runs without a window, so the refusal depends on the folder and not
            // on the display.
            var (code, output, error) = Headless(data);
            Assert.Equal(DesktopProgram.ExitAlreadyRunning, code);
            var line = Assert.Single((output + error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running", line, StringComparison.Ordinal);
            Assert.Contains(data, line, StringComparison.Ordinal);
            Assert.Equal(0, Headless(Path.Combine(_dir, "elsewhere")).Code);

            // A copy that dies leaves no stale lock behind.
            first.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, and until then the lock may still be held.
            await first.WaitForExitAsync();
            Assert.Equal(0, Headless(data).Code);
        }
        finally
        {
            // Reached with the game still running when a check above failed; disposing a Process
            // does not end it.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_save_key_of_the_wrong_length_stops_the_game_before_any_window_with_one_line()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output, error) = GameProcess.Run("dotnet", [GameProcess.GameDll, "--data-dir", data], psi =>
        {
            psi.Environment["QUIBO_SAVE_KEY"] = "only-twenty-chars-xx";
            // Not even a display is looked for: the key is checked first.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(DesktopProgram.ExitBadSetting, code);
        var line = Assert.Single((output + error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("QUIBO_SAVE_KEY", line, StringComparison.Ordinal);
        // The line names the variable but must not print the key itself.
        Assert.DoesNotContain("only-twenty-chars-xx", line, StringComparison.Ordinal);
        // The stop comes before the store is created, so no save file may be left behind.
        Assert.False(File.Exists(Path.Combine(data, KeyValue.DefaultFileName)));
    }

    private static (int Code, string Out, string Err) Headless(string data) =>
        GameProcess.Run("dotnet", [GameProcess.GameDll, "--headless", "--screen", DesktopTestScene.Name, "--data-dir", data, "--frames", "5"], timeoutSeconds: 60);

    private static string ReadShared(string path)
    {
        // The running game still has the log open for writing, so the reader has to allow other
        // writers or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
