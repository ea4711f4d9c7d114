/*
 * Starts the game as a separate process, lets a script play it, and judges the run by what it
 * leaves behind: exit code, screenshots, log and shared picture. All output goes under one
 * temporary folder, which Dispose removes.
 */
using Quibo.Tests.Desktop;

namespace Quibo.Tests.Screens;

/// <summary>
/// The whole game in the real window: scripts/full-game.txt plays from the splash through the first
/// visit, both modes, sharing, the rankings, both books and the settings, and photographs every screen.
/// </summary>
[Trait("Category", "Window")]
public sealed class FullGameScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-full-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    private static string Script()
    {
        // Climbs from the test binaries towards the root, so the script is found whatever the
        // depth of the build folder. Parent is null at the root, which ends the search.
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
        GameProcess.SkipWithoutWindow();

        var data = Path.Combine(_dir, "data");
        var pictures = Path.Combine(_dir, "Pictures");
        var (code, stdout, stderr) = GameProcess.RunInWindow(["--data-dir", data, "--script", Script(), "--quit-after", "200"], psi =>
        {
            // A fixed seed repeats the same random choices, which a prewritten script depends on.
            psi.Environment["QUIBO_RNG_SEED"] = "72";
            // Sends the shared picture into the temporary folder, so exactly one can be expected
            // there.
            psi.Environment["XDG_PICTURES_DIR"] = pictures;
        }, timeoutSeconds: 260, workingDirectory: _dir);
        var output = stdout + stderr;

        Assert.True(code == 0, $"exit {code}\n{output}");
        // The script's pictures land under the working directory, which is why _dir is passed as
        // such. Adding or removing a picture in the script changes both the count and the last
        // number.
        var shots = Directory.GetFiles(Path.Combine(_dir, "artifacts", "full-game"), "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(29, shots.Length);
        Assert.Contains("29_title_end.png", shots);
        var log = File.ReadAllText(Path.Combine(data, "quibo.log"));
        Assert.Contains("Login Succeeded", log, StringComparison.Ordinal);
        Assert.Contains("Update UserName", log, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(pictures, "Quibo_*.png"));
    }
}
