/*
 * Moves text between the game and the system clipboard as NUL-terminated UTF-8; a failed write is
 * only logged.
 */
using System.Runtime.InteropServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>The system clipboard through the SDL2 library that MonoGame ships.</summary>
public sealed class SdlClipboard(Logger log) : IClipboard
{
    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText(byte[] utf8);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);

    public void SetText(string text)
    {
        // SDL reads up to a NUL, which GetBytes does not add: "ab" goes out as 61 62 00.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        if (SDL_SetClipboardText(bytes) != 0) log.Error("clipboard: text not set");
    }

    public string? GetText()
    {
        var p = SDL_GetClipboardText();
        if (p == IntPtr.Zero) return null;
        // The caller owns SDL's buffer, so it is freed once copied into a managed string, even if
        // copying throws.
        try { return Marshal.PtrToStringUTF8(p); }
        finally { SDL_free(p); }
    }
}
