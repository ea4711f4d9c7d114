using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>
/// On Linux, OpenAL opens ALSA, and ALSA prints its own complaints ("ALSA lib ... cannot find card")
/// straight to stderr when the machine has no sound card. The game already says in its log whether
/// sound works, so those lines are dropped by giving ALSA an error handler that ignores them. Must run
/// before the sound device is opened; does nothing where ALSA is not installed.
/// </summary>
internal static unsafe class SoundLibraryNoise
{
    // ALSA's handler takes (file, line, function, err, fmt, ...): the trailing arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // The same library instance OpenAL loads later (the dynamic loader hands out one copy).
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return false;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        return set(&Ignore) == 0;
    }
}
