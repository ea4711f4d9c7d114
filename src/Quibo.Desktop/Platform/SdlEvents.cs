using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// SDL2's event record (SDL_Event, 56 bytes), with the fields the input path reads. Offsets follow
/// SDL2's headers for the mouse, wheel, finger, window, keyboard and text events.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 56)]
public unsafe struct SdlEvent
{
    public const uint WindowEvent = 0x200, KeyDown = 0x300, TextEditing = 0x302, TextInput = 0x303;
    public const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    public const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    public const byte WindowHidden = 2, WindowMinimized = 7, WindowFocusLost = 13;
    /// <summary>The mouse id SDL gives mouse events it made up from touches.</summary>
    public const uint TouchMouseId = 0xFFFFFFFF;
    public const byte ButtonLeft = 1;
    public const int TextSize = 32;

    [FieldOffset(0)] public uint Type;
    /// <summary>Milliseconds since SDL started, when SDL received the event.</summary>
    [FieldOffset(4)] public uint Timestamp;
    [FieldOffset(8)] public uint WindowId;

    // Mouse motion, buttons and wheel.
    [FieldOffset(12)] public uint Which;
    [FieldOffset(16)] public uint MotionState;
    [FieldOffset(20)] public int MotionX;
    [FieldOffset(24)] public int MotionY;
    [FieldOffset(16)] public byte Button;
    [FieldOffset(17)] public byte ButtonState;
    [FieldOffset(20)] public int ButtonX;
    [FieldOffset(24)] public int ButtonY;
    [FieldOffset(16)] public int WheelX;
    [FieldOffset(20)] public int WheelY;
    /// <summary>1 when the wheel's direction is flipped (natural scrolling).</summary>
    [FieldOffset(24)] public uint WheelDirection;
    [FieldOffset(32)] public float WheelPreciseY;
    [FieldOffset(36)] public int WheelMouseX;
    [FieldOffset(40)] public int WheelMouseY;

    // Touch fingers: positions normalised to the window, 0 to 1.
    [FieldOffset(16)] public long FingerId;
    [FieldOffset(24)] public float FingerX;
    [FieldOffset(28)] public float FingerY;

    // Window events.
    [FieldOffset(12)] public byte WindowEventId;

    // Keyboard: the key's SDL keycode and the modifiers.
    [FieldOffset(20)] public int KeySym;
    [FieldOffset(24)] public ushort KeyMod;

    // Text input (committed) and editing (the input method's composition): UTF-8, NUL-terminated.
    [FieldOffset(12)] public fixed byte Text[TextSize];
    /// <summary>The input method's cursor in the composition, in characters.</summary>
    [FieldOffset(44)] public int EditStart;
    [FieldOffset(48)] public int EditLength;

    /// <summary>The text field as a string (up to its NUL).</summary>
    public readonly string TextString()
    {
        fixed (byte* p = Text)
        {
            var n = 0;
            while (n < TextSize && p[n] != 0) n++;
            return System.Text.Encoding.UTF8.GetString(p, n);
        }
    }

    public void SetText(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (bytes.Length >= TextSize) throw new ArgumentException("SDL's event text holds 31 bytes", nameof(text));
        fixed (byte* p = Text)
        {
            for (var i = 0; i < TextSize; i++) p[i] = i < bytes.Length ? bytes[i] : (byte)0;
        }
    }

    public static SdlEvent Motion(int x, int y, bool leftHeld, uint timestamp = 0) =>
        new() { Type = MouseMotion, Timestamp = timestamp, MotionX = x, MotionY = y, MotionState = leftHeld ? 1u : 0u };

    public static SdlEvent ButtonEvent(bool down, int x, int y, byte button = ButtonLeft, uint timestamp = 0) =>
        new() { Type = down ? MouseButtonDown : MouseButtonUp, Timestamp = timestamp, Button = button, ButtonState = down ? (byte)1 : (byte)0, ButtonX = x, ButtonY = y };

    public static SdlEvent Wheel(float notches, int x, int y) =>
        new() { Type = MouseWheel, WheelY = (int)notches, WheelPreciseY = notches, WheelMouseX = x, WheelMouseY = y };

    public static SdlEvent Finger(uint type, long finger, float x, float y) =>
        new() { Type = type, FingerId = finger, FingerX = x, FingerY = y };

    public static SdlEvent Window(byte id) => new() { Type = WindowEvent, WindowEventId = id };

    public static SdlEvent Editing(string text, int start)
    {
        var e = new SdlEvent { Type = TextEditing, EditStart = start };
        e.SetText(text);
        return e;
    }

    public static SdlEvent Committed(string text)
    {
        var e = new SdlEvent { Type = TextInput };
        e.SetText(text);
        return e;
    }
}

/// <summary>
/// Hands every SDL event to <see cref="DesktopInput"/> as SDL receives it (SDL_AddEventWatch), so
/// nothing is lost between two frames. SDL calls the watch on the thread that pushes the event (the
/// main thread, while MonoGame pumps events); the input path queues thread-safely either way. The
/// callback is a static unmanaged entry point (no delegate to keep alive); the input object is reached
/// through a GC handle passed as SDL's user data, released when the watch is removed.
/// </summary>
public sealed unsafe class SdlEventWatch : IDisposable
{
    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, SdlEvent*, int> filter, IntPtr userdata);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, SdlEvent*, int> filter, IntPtr userdata);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern uint SDL_GetTicks();

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_SetTextInputRect(SdlRect* rect);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    private GCHandle _handle;

    private SdlEventWatch(DesktopInput input)
    {
        _handle = GCHandle.Alloc(input);
        SDL_AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_handle));
    }

    /// <summary>Installs the watch; null (logged) when this SDL cannot be reached.</summary>
    public static SdlEventWatch? TryInstall(DesktopInput input)
    {
        try
        {
            var watch = new SdlEventWatch(input);
            input.TextInputSink = SetTextInput;
            return watch;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            input.EngineLog.Error($"input: SDL event watch not available, reading the mouse once per frame ({ex.Message})");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, SdlEvent* e)
    {
        // An exception must never unwind into SDL.
        DesktopInput? input = null;
        try
        {
            input = GCHandle.FromIntPtr(userdata).Target as DesktopInput;
            if (input is not null)
            {
                // SDL stamps events when it receives them; the watch normally runs at that very moment.
                var age = unchecked(SDL_GetTicks() - e->Timestamp);
                input.OnSdlEvent(in *e, input.Now() - (age < 1000 ? age / 1000.0 : 0));
            }
        }
        catch (Exception ex)
        {
            try { (input?.EngineLog ?? Log.Process).Exception(ex, "input event"); } catch (Exception) { /* nothing left to report with */ }
        }
        return 1;
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_StartTextInput();

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_StopTextInput();

    /// <summary>Text input on, with the candidate window at the rectangle (window pixels), or off.</summary>
    private static void SetTextInput((int X, int Y, int Width, int Height)? area)
    {
        if (area is not { } a)
        {
            SDL_StopTextInput();
            return;
        }
        var r = new SdlRect { X = a.X, Y = a.Y, W = a.Width, H = a.Height };
        SDL_SetTextInputRect(&r);
        SDL_StartTextInput();
    }

    public void Dispose()
    {
        if (!_handle.IsAllocated) return;
        SDL_DelEventWatch(&OnEvent, GCHandle.ToIntPtr(_handle));
        _handle.Free();
    }
}
