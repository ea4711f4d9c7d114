using System.Globalization;
using System.Text.RegularExpressions;
using Quibo.Desktop;
using StbImageSharp;

namespace Quibo.Tests.Desktop;

/// <summary>
/// The real window from the splash to the title: the splash's pictures and movie frames are let go
/// once the title has replaced it, a screen at rest is not drawn again, and --measure-frames reports
/// every frame with its maximum.
/// </summary>
public sealed partial class FramePipelineWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-frames-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    [GeneratedRegex(@"pictures at exit: (\d+) textures .*?, (\d+) still decoding")]
    private static partial Regex PicturesLine();

    [GeneratedRegex(@"(\d+) of (\d+) frames presented")]
    private static partial Regex PresentedLine();

    [SkippableFact]
    [Trait("Category", "Window")]
    public void After_the_splash_only_the_titles_pictures_are_held_and_a_resting_title_is_not_redrawn()
    {
        GameProcess.SkipWithoutWindow();
        var script = Path.Combine(_dir, "title.txt");
        File.WriteAllText(script, """
            waitfor TitleScene/TitleCanvas 30
            wait 2
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--data-dir", Path.Combine(_dir, "data"), "--script", script, "--quit-after", "60", "--measure-frames"]);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var pictures = PicturesLine().Match(output);
        Assert.True(pictures.Success, output);
        // The splash showed a logo and a 30-frame movie; the title needs a dozen pictures at most.
        Assert.InRange(int.Parse(pictures.Groups[1].Value, CultureInfo.InvariantCulture), 1, 20);
        Assert.Equal("0", pictures.Groups[2].Value);
        var presented = PresentedLine().Match(output);
        Assert.True(presented.Success, output);
        Assert.True(int.Parse(presented.Groups[1].Value, CultureInfo.InvariantCulture) < int.Parse(presented.Groups[2].Value, CultureInfo.InvariantCulture) / 2,
            "two seconds of a title at rest are mostly not presented again: " + presented.Value);
        Assert.Contains("p99.9", output, StringComparison.Ordinal);
        Assert.Matches(@"worst frame by screen .*SplashScene .*TitleScene", output);
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_first_screen_full_of_glyphs_never_drawn_shows_up_whole_soon()
    {
        GameProcess.SkipWithoutWindow();
        var soon = Path.Combine(_dir, "soon.png");
        var later = Path.Combine(_dir, "later.png");
        var script = Path.Combine(_dir, "glyphs.txt");
        // Its glyphs are rasterised a few per frame while the window keeps showing the background, for
        // a quarter of a second at most.
        File.WriteAllText(script, $"""
            waitfor {DesktopTestScene.Name}/Canvas/Title
            wait 1
            shot {soon}
            wait 1
            shot {later}
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--screen", DesktopTestScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--quit-after", "60"]);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var first = ImageResult.FromMemory(File.ReadAllBytes(soon), ColorComponents.RedGreenBlueAlpha);
        var second = ImageResult.FromMemory(File.ReadAllBytes(later), ColorComponents.RedGreenBlueAlpha);
        Assert.True(first.Data.Distinct().Count() > 16, "the screen is drawn, not only its background");
        Assert.True(first.Data.AsSpan().SequenceEqual(second.Data), "the first shot already shows every label whole");
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_picture_left_undrawn_for_a_while_is_packed_away_and_comes_back_the_same()
    {
        GameProcess.SkipWithoutWindow();
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var script = Path.Combine(_dir, "pack.txt");
        // The back key hides the test screen's discs, and shows them again.
        File.WriteAllText(script, $"""
            waitfor {DesktopTestScene.Name}/Canvas/Title
            wait 1
            shot {before}
            key esc
            wait 3
            key esc
            wait 0.5
            shot {after}
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--screen", DesktopTestScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--quit-after", "60", "--verbose"]);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Matches(@"pictures: [1-9]\d* not drawn for a while packed away", output);
        Assert.DoesNotContain("cannot unpack", output + error, StringComparison.Ordinal);
        var first = ImageResult.FromMemory(File.ReadAllBytes(before), ColorComponents.RedGreenBlueAlpha);
        var second = ImageResult.FromMemory(File.ReadAllBytes(after), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        // The row of discs (canvas y -120, 200 units high) is the same pixel for pixel.
        var scale = MathF.Min(first.Width / 1080f, first.Height / 1920f);
        var top = (int)(first.Height / 2f + (120 - 130) * scale);
        var bottom = (int)(first.Height / 2f + (120 + 130) * scale);
        var rows = first.Data.AsSpan(top * first.Width * 4, (bottom - top) * first.Width * 4);
        Assert.True(rows.ToArray().Distinct().Count() > 16, "the discs are drawn");
        Assert.True(rows.SequenceEqual(second.Data.AsSpan(top * first.Width * 4, (bottom - top) * first.Width * 4)), "the discs look as they did before they were packed away");
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void Large_text_gives_its_glyph_atlases_back_once_it_is_gone_and_draws_the_same_when_it_returns()
    {
        GameProcess.SkipWithoutWindow();
        var first = Path.Combine(_dir, "first.png");
        var again = Path.Combine(_dir, "again.png");
        var script = Path.Combine(_dir, "large.txt");
        // The back key shows the test screen's large digit in place of its discs, hides it, shows it again.
        File.WriteAllText(script, $"""
            waitfor {DesktopTestScene.Name}/Canvas/Title
            wait 1
            key esc
            wait 0.5
            shot {first}
            key esc
            wait 3
            key esc
            wait 0.5
            shot {again}
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--screen", DesktopTestScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--quit-after", "60", "--verbose"]);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Matches(@"glyphs: large text not drawn for a while, [1-9]\d* glyph atlases let go", output);
        var shown = ImageResult.FromMemory(File.ReadAllBytes(first), ColorComponents.RedGreenBlueAlpha);
        var shownAgain = ImageResult.FromMemory(File.ReadAllBytes(again), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((shown.Width, shown.Height), (shownAgain.Width, shownAgain.Height));
        // The digit (canvas y -120, 460 units high) is rasterised anew into new atlases, pixel for pixel as before.
        var scale = MathF.Min(shown.Width / 1080f, shown.Height / 1920f);
        var top = (int)(shown.Height / 2f + (120 - 230) * scale);
        var bottom = (int)(shown.Height / 2f + (120 + 230) * scale);
        var rows = shown.Data.AsSpan(top * shown.Width * 4, (bottom - top) * shown.Width * 4);
        Assert.True(rows.ToArray().Distinct().Count() > 16, "the digit is drawn");
        Assert.True(rows.SequenceEqual(shownAgain.Data.AsSpan(top * shown.Width * 4, (bottom - top) * shown.Width * 4)), "the digit looks as it did before its atlases were let go");
    }
}
