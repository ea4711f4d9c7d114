using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>What SDL (under MonoGame) opened the window with, the displays, and the window's own settings MonoGame does not reach.</summary>
internal static class SdlVideo
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetNumVideoDisplays();

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetDisplayUsableBounds(int displayIndex, out SdlRect rect);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowDisplayIndex(IntPtr window);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetWindowBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowMinimumSize(IntPtr window, int minWidth, int minHeight);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_FreeSurface(IntPtr surface);

    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on little-endian machines.
    private const uint PixelFormatRgbaBytes = 0x16762004;

    /// <summary>The usable area (without panels and docks) of every display, in desktop pixels; empty if SDL cannot say.</summary>
    public static IReadOnlyList<PixelRect> UsableAreas()
    {
        var list = new List<PixelRect>();
        try
        {
            var n = SDL_GetNumVideoDisplays();
            for (var i = 0; i < n; i++)
                if (SDL_GetDisplayUsableBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new PixelRect(r.X, r.Y, r.W, r.H));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { /* no SDL: nothing known */ }
        return list;
    }

    /// <summary>The display the window is on, or 0.</summary>
    public static int DisplayOf(IntPtr window)
    {
        try { return Math.Max(0, SDL_GetWindowDisplayIndex(window)); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>The window manager's frame around the window, when it has told SDL.</summary>
    public static WindowPlacement.Frame? FrameOf(IntPtr window)
    {
        try
        {
            return SDL_GetWindowBordersSize(window, out var top, out var left, out var bottom, out var right) == 0 && top + left + bottom + right > 0
                ? new WindowPlacement.Frame(top, left, bottom, right)
                : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        try { SDL_SetWindowMinimumSize(window, width, height); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { /* no minimum then */ }
    }

    /// <summary>Sets the window's icon from straight RGBA pixels, rows top to bottom.</summary>
    public static unsafe bool SetIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        try
        {
            fixed (byte* p = rgba)
            {
                var surface = SDL_CreateRGBSurfaceWithFormatFrom((IntPtr)p, width, height, 32, width * 4, PixelFormatRgbaBytes);
                if (surface == IntPtr.Zero) return false;
                // SDL copies the pixels into the window's icon; the surface can go at once.
                SDL_SetWindowIcon(window, surface);
                SDL_FreeSurface(surface);
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetCurrentVideoDriver();

    /// <summary>The video driver in use ("x11", "wayland", "offscreen", …), or null before SDL is up.</summary>
    public static string? CurrentDriver()
    {
        try
        {
            var p = SDL_GetCurrentVideoDriver();
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when SDL fell back to a driver that shows nothing (no display could be opened), unless
    /// that driver was asked for with SDL_VIDEODRIVER.
    /// </summary>
    public static bool FellBackToNoDisplay(string? driver)
    {
        if (driver is not ("offscreen" or "dummy" or "evdev")) return false;
        var asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        return !string.Equals(asked, driver, StringComparison.OrdinalIgnoreCase);
    }
}
