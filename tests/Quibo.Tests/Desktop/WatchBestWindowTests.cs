using Quibo.Backend.Tests;
using StbImageSharp;

namespace Quibo.Tests.Desktop;

/// <summary>The best round played again in the real window, from the replay kept in the data folder.</summary>
public sealed class WatchBestWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-watch-best-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_kept_best_round_plays_in_the_window_flick_by_flick_and_returns_to_the_title()
    {
        GameProcess.SkipWithoutWindow();

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var round = RoundMaker.Make("", PlayMode.Endless, sort: 12, nonce: 5);
        File.WriteAllBytes(Path.Combine(data, "best-endless.replay"), round.Encode());
        var early = Path.Combine(_dir, "early.png");
        var later = Path.Combine(_dir, "later.png");
        var script = Path.Combine(_dir, "watch.txt");
        File.WriteAllText(script, $"""
            waitfor {MainScene.BestRoundSceneName}/ReplayCanvas/Banner 20
            wait 5.0
            shot {early}
            wait 1.5
            shot {later}
            waitfor TitleScene/TitleCanvas/EndlessButton 60
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--screen", MainScene.BestRoundSceneName, "--data-dir", data, "--script", script, "--quit-after", "90"]);

        // The script stops at the first command that fails: reaching the title means the round played to its end.
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var a = ImageResult.FromMemory(File.ReadAllBytes(early), ColorComponents.RedGreenBlueAlpha);
        var b = ImageResult.FromMemory(File.ReadAllBytes(later), ColorComponents.RedGreenBlueAlpha);
        // Birds came and went in the field between the two pictures, and the count changed.
        Assert.True(Differences(a, b, 100, 300, 340, 360) > 2000, "the field did not change: the round did not play");
        Assert.True(Differences(a, b, 20, 20, 220, 90) > 50, "the count did not change");
    }

    private static int Differences(ImageResult a, ImageResult b, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var k = (j * a.Width + i) * 4;
                if (Math.Abs(a.Data[k] - b.Data[k]) + Math.Abs(a.Data[k + 1] - b.Data[k + 1]) + Math.Abs(a.Data[k + 2] - b.Data[k + 2]) > 60) n++;
            }
        return n;
    }
}
