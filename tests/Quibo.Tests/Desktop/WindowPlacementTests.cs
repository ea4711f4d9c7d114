/*
 * Checks how the window's size and place are chosen, first as plain arithmetic and then in the
 * running game. WindowPlacementTests passes display rectangles and frame sizes straight to
 * FirstSize and Restore, and takes a window state through a save and a load. WindowSizeTests
 * starts the game several times on one virtual display with the same data folder, so the state
 * that one run saves, or that the test writes in between, decides how the next window opens.
 */
using Quibo.Desktop;
using Quibo.Engine;
using StbImageSharp;
using Frame = Quibo.Desktop.WindowPlacement.Frame;

namespace Quibo.Tests.Desktop;

public sealed class WindowPlacementTests
{
    private static readonly Logger Quiet = new();

    [Theory]
    // A tall desktop: the full 540 × 960.
    [InlineData(1920, 1200, 30, 540, 960)]
    [InlineData(1280, 1024, 30, 540, 960)]
    // A 768-pixel laptop with a 27-pixel panel: what is left under the title bar, in 9:16.
    [InlineData(1366, 741, 30, 398, 707)]
    // Full HD with a panel: 1080 - 40 - frame.
    [InlineData(1920, 1040, 30, 540, 960)]
    // Tiny displays get the minimum, never less.
    [InlineData(800, 480, 30, 270, 480)]
    // A narrow portrait area limits by width.
    [InlineData(400, 1200, 30, 392, 696)]
    public void The_first_window_is_the_largest_9_16_size_that_fits(int usableWidth, int usableHeight, int titleBar, int width, int height)
    {
        // With a 30-pixel title bar and 4-pixel borders, 741 usable lines leave 741 - 30 - 4 =
        // 707, and 707 × 9 / 16 rounds to 398. In the 400-wide area the width decides: 400 - 4 - 4
        // = 392.
        var (w, h) = WindowPlacement.FirstSize(new PixelRect(0, 0, usableWidth, usableHeight), new Frame(titleBar, 4, 4, 4));
        Assert.Equal((width, height), (w, h));
        // Whole pixels cannot always hit 9:16 exactly: 398 / 707 is 0.5629 against 0.5625, so a
        // small difference is allowed.
        Assert.InRange(Math.Abs(w / (double)h - 9 / 16.0), 0, 0.005);
    }

    /// <summary>
    /// Side by side: the second starts at x = 1920, so a saved x of 2100 lies on it.
    /// </summary>
    private static readonly PixelRect[] TwoDisplays = [new(0, 0, 1920, 1040), new(1920, 0, 1280, 1024)];

    [Fact]
    public void A_remembered_window_comes_back_where_it_was_on_a_display_that_is_still_there()
    {
        var saved = new WindowState { Width = 450, Height = 800, X = 2100, Y = 100 };
        Assert.Equal((450, 800, 2100, 100), WindowPlacement.Restore(saved, TwoDisplays, Frame.Assumed));
    }

    [Fact]
    public void A_remembered_place_on_a_monitor_that_is_gone_is_dropped_and_the_size_fits_the_main_display()
    {
        var saved = new WindowState { Width = 540, Height = 960, X = 2100, Y = 100 };
        var (w, h, x, y) = WindowPlacement.Restore(saved, [new PixelRect(0, 0, 1366, 741)], Frame.Assumed);
        Assert.Null(x);
        Assert.Null(y);
        Assert.Equal(540, w);
        // Just the side that is too long is cut: 540 fits into 1366 and stays, so a restored
        // window may leave 9:16.
        Assert.Equal(741 - WindowPlacement.AssumedTitleBar - WindowPlacement.AssumedBorder, h);
    }

    [Theory]
    // Below the minimum: raised to it.
    [InlineData(200, 150, 100, 100, 270, 480, 100, 100)]
    // Hanging off the right and bottom edges of its display: pulled back onto it.
    [InlineData(540, 960, 1500, 300, 540, 960, 1916 - 540, 1040 - 4 - 960)]
    public void A_remembered_window_is_kept_usable(int width, int height, int x, int y, int w, int h, int ex, int ey)
    {
        var saved = new WindowState { Width = width, Height = height, X = x, Y = y };
        // In the second case the right edge would be at 2040 and the bottom at 1260; kept inside
        // the 4-pixel border of the first display, that gives x = 1376 and y = 76.
        Assert.Equal((w, h, (int?)ex, (int?)ey), WindowPlacement.Restore(saved, TwoDisplays, Frame.Assumed));
    }

    [Fact]
    public void The_window_state_file_round_trips_and_a_broken_one_is_ignored()
    {
        var dir = Directory.CreateTempSubdirectory("quibo-window-state-").FullName;
        try
        {
            Assert.Null(WindowState.Load(dir, Quiet));
            var state = new WindowState { Width = 400, Height = 711, X = 12, Y = 34, FullScreen = true };
            state.Save(dir, Quiet);
            // Load builds a new object, so this needs WindowState to compare by value.
            Assert.Equal(state, WindowState.Load(dir, Quiet));
            File.WriteAllText(Path.Combine(dir, WindowState.FileName), "{ not json");
            Assert.Null(WindowState.Load(dir, Quiet));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The real window on small and gone displays.</summary>
[Trait("Category", "Window")]
public sealed class WindowSizeTests : IDisposable
{
    private static readonly Logger Quiet = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-window-size-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    /// <summary>
    /// Runs the game once on the given display and returns the size of its screenshot, which stands
    /// for the drawn size of the window, with the log. A failed script command shows as a non-zero
    /// exit code before the picture is read.
    /// </summary>
    private (int Width, int Height, string Log) Run(XvfbDisplay display, string data)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var script = Path.Combine(_dir, "shot.txt");
        File.WriteAllText(script, $"""
            waitfor {DesktopTestScene.Name}/Canvas/Title
            # Several frames, however slow they come: a remembered full screen is taken a few frames in.
            wait 0.1
            wait 0.1
            wait 0.1
            wait 0.1
            wait 0.1
            wait 0.1
            shot {shot}
            quit
            """);
        var (code, output, error) = GameProcess.RunOnDisplay(display, ["--screen", DesktopTestScene.Name, "--data-dir", data, "--script", script, "--quit-after", "60"]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return (png.Width, png.Height, File.ReadAllText(Path.Combine(data, DesktopProgram.LogFileName)));
    }

    [SkippableFact]
    public void On_a_768_pixel_display_the_window_fits_and_a_remembered_window_on_a_gone_monitor_comes_back_centred()
    {
        GameProcess.SkipWithoutWindow();
        using var display = XvfbDisplay.Start("1366x768x24");
        var data = Path.Combine(_dir, "data");

        var (w, h, _) = Run(display, data);
        Assert.True(h <= 768 - WindowPlacement.AssumedTitleBar && h >= 700, $"{w}x{h}");
        Assert.Equal(Math.Round(h * 9 / 16.0), w);
        // The game itself wrote this state during the run; the folder held none at the start.
        var remembered = WindowState.Load(data, Quiet);
        Assert.NotNull(remembered);
        Assert.Equal((w, h, false), (remembered.Width, remembered.Height, remembered.FullScreen));

        // Last time the window was smaller, on a second monitor that is not there any more.
        new WindowState { Width = 360, Height = 640, X = 3000, Y = 200 }.Save(data, Quiet);
        (w, h, var log) = Run(display, data);
        Assert.Equal((360, 640), (w, h));
        Assert.Contains("is on no display now", log, StringComparison.Ordinal);
        var again = WindowState.Load(data, Quiet)!;
        // These ranges hold the whole 360 × 640 window on the display: x up to 1006 and y up to
        // 128.
        Assert.InRange(again.X, 0, 1366 - 360);
        Assert.InRange(again.Y, 0, 768 - 640);

        // Left in full screen at a place that is still there: full screen again, and the windowed size and place are kept.
        var windowed = new WindowState { Width = 360, Height = 640, X = 100, Y = 60, FullScreen = true };
        windowed.Save(data, Quiet);
        (w, h, log) = Run(display, data);
        Assert.True((1366, 768) == (w, h), $"{w}x{h} after a full-screen start\n{log}");
        // The full-screen size must not replace the saved 360 × 640, or leaving full screen would
        // have no window size to go back to.
        Assert.Equal(windowed, WindowState.Load(data, Quiet));
    }
}
