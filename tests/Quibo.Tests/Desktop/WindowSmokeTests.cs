/*
 * Starts the built game as a separate process, steers it with a script file and judges the result
 * from its exit code and screenshots. The window tests write the script, run it through
 * GameProcess, then count pixels in fixed rectangles: DarkPixels finds drawn text in one picture,
 * Differences finds what changed between two. The last test takes the display away and checks the
 * exit code and the single message instead.
 */
using System.Diagnostics;
using Quibo.Desktop;
using StbImageSharp;

namespace Quibo.Tests.Desktop;

/// <summary>
/// The real window: the built game runs under Xvfb (when there is no display), draws the test screen
/// with Japanese text, photographs it through the read-back path from a script, and exits 0.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void Window_draws_the_test_screen_and_a_script_photographs_it()
    {
        GameProcess.SkipWithoutWindow();

        var shot1 = Path.Combine(_dir, "screen.png");
        var shot2 = Path.Combine(_dir, "after-click.png");
        var script = Path.Combine(_dir, "smoke.txt");
        // The first picture is taken before any input, so it is the baseline for what the click
        // and the key change. The wait after the key gives the screen time to redraw.
        File.WriteAllText(script, $"""
            waitfor {DesktopTestScene.Name}/Canvas/Title
            wait 0.3
            shot {shot1}
            click {DesktopTestScene.Name}/Canvas/Button
            key Escape
            wait 0.2
            shot {shot2}
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--screen", DesktopTestScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--quit-after", "60"]);

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.True(File.Exists(shot1), output + error);
        var png = ImageResult.FromMemory(File.ReadAllBytes(shot1), ColorComponents.RedGreenBlueAlpha);
        // The rectangles below are in window pixels and fit this size, so it is checked before
        // they are used.
        Assert.Equal((DesktopGame.DefaultWidth, DesktopGame.DefaultHeight), (png.Width, png.Height));
        // The title line (dark ink on cream) sits near the top: plenty of dark pixels there, none in a margin.
        Assert.True(DarkPixels(png, 40, 80, 460, 50) > 1500, "the title text is drawn");
        Assert.Equal(0, DarkPixels(png, 0, 0, 540, 40));
        // The click reached the button through the window's input path: its label changed.
        var after = ImageResult.FromMemory(File.ReadAllBytes(shot2), ColorComponents.RedGreenBlueAlpha);
        Assert.True(Differences(png, after, 140, 800, 260, 60) > 200, "the button's label changed after the click");
        // Escape reached the screen's back-key handler: its counter changed.
        Assert.True(Differences(png, after, 170, 893, 200, 34) > 15, "the back-key counter changed after Escape");
        Assert.True(File.Exists(Path.Combine(_dir, "data", "quibo.log")));
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void Window_takes_typed_text_into_the_input_and_scrolls_the_list()
    {
        GameProcess.SkipWithoutWindow();

        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var script = Path.Combine(_dir, "widgets.txt");
        // The click puts the focus in the input before anything is typed. The drag pulls the
        // pointer up by 200 pixels, from y = 450 to 250, inside the list, and the last wait keeps
        // the shot clear of it.
        File.WriteAllText(script, $"""
            waitfor {DesktopWidgetScene.Name}/Canvas/Input
            wait 0.2
            shot {before}
            click {DesktopWidgetScene.Name}/Canvas/Input
            type アヒルとかも
            type Duck
            key Backspace
            drag 270 450 270 250 0.3
            wait 0.8
            shot {after}
            quit
            """);
        var (code, output, error) = GameProcess.RunInWindow(["--screen", DesktopWidgetScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--quit-after", "60"]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var a = ImageResult.FromMemory(File.ReadAllBytes(before), ColorComponents.RedGreenBlueAlpha);
        var b = ImageResult.FromMemory(File.ReadAllBytes(after), ColorComponents.RedGreenBlueAlpha);
        // The input box (window y 75-125) shows the typed text instead of the placeholder.
        Assert.True(Differences(a, b, 80, 78, 360, 44) > 300, "typed text is drawn in the input");
        // The list (window y 170-590) has moved.
        Assert.True(Differences(a, b, 60, 180, 420, 400) > 2000, "the list scrolled");
    }

    /// <summary>
    /// Counts the pixels of a rectangle whose red, green and blue changes add up to more than 60;
    /// alpha is ignored. 20 on each channel makes 60 and does not count, 21 makes 63 and does. Both
    /// pictures are indexed with the width of a, so they must have the same size and contain the
    /// rectangle.
    /// </summary>
    private static int Differences(ImageResult a, ImageResult b, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) n++;
            }
        return n;
    }

    /// <summary>
    /// Dark means that red, green and blue add up to less than 300: a grey of 99 gives 297 and
    /// counts, 100 does not.
    /// </summary>
    private static int DarkPixels(ImageResult img, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * img.Width + x) * 4;
                if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < 300) n++;
            }
        return n;
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_non_zero()
    {
        var (code, output, error) = GameProcess.Run("dotnet", [GameProcess.GameDll, "--screen", DesktopTestScene.Name, "--data-dir", Path.Combine(_dir, "data")], psi =>
        {
            // Both variables go, since either one could lead the game to the desktop that the
            // tests run on.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(DesktopProgram.ExitNoDisplay, code);
        // The message may come on either stream, so both are joined; empty entries are dropped so
        // the closing line break does not count as a line.
        var lines = (output + error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }
}
