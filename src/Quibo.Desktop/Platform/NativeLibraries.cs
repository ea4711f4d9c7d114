using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>
/// Resolves this assembly's "SDL2" imports to the SDL2 library that MonoGame ships and loads
/// (libSDL2-2.0.so.0 on Linux), so the calls reach the same SDL instance as the window.
/// </summary>
internal static class NativeLibraries
{
    private static readonly string[] SdlNames = OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so"];

    [ModuleInitializer]
    internal static void Install() => NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "SDL2") return IntPtr.Zero;
        foreach (var candidate in SdlNames)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
            var besideProgram = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", candidate);
            if (NativeLibrary.TryLoad(besideProgram, out handle)) return handle;
            var linux = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", candidate);
            if (NativeLibrary.TryLoad(linux, out handle)) return handle;
        }
        return IntPtr.Zero;
    }
}
