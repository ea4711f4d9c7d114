using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>What SDL (under MonoGame) opened the window with.</summary>
internal static class SdlVideo
{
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
