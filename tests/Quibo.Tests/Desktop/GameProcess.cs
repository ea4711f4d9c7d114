using System.Diagnostics;
using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

/// <summary>
/// Runs the built game as a child process. Window runs always get an X server of their own (Xvfb),
/// whatever DISPLAY says, and run with --no-pause so focus never matters; every child gets OpenAL's
/// null device, so sound behaves the same with or without a sound card.
/// </summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(Path.GetDirectoryName(typeof(DesktopGame).Assembly.Location)!, "Quibo.dll");

    /// <summary>Skips the calling test, with the reason, when no window can be opened here.</summary>
    public static void SkipWithoutWindow() =>
        Skip.If(XvfbDisplay.Executable is null, "Xvfb is not installed (apt-get install xvfb)");

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The game's arguments for a window run: <paramref name="gameArgs"/> plus --no-pause.</summary>
    private static string[] WindowArgs(IEnumerable<string> gameArgs)
    {
        var list = gameArgs.ToList();
        if (!list.Contains("--no-pause")) list.Add("--no-pause");
        return [GameDll, .. list];
    }

    /// <summary>Runs the game with <paramref name="gameArgs"/> in a window on a display of its own, and waits for it.</summary>
    public static (int Code, string Out, string Err) RunInWindow(IEnumerable<string> gameArgs, Action<ProcessStartInfo>? env = null,
        int timeoutSeconds = 120, string? workingDirectory = null)
    {
        using var display = XvfbDisplay.Start();
        return Run("dotnet", WindowArgs(gameArgs), psi =>
        {
            OnDisplay(psi, display);
            env?.Invoke(psi);
        }, timeoutSeconds, workingDirectory);
    }

    /// <summary>Runs the game in a window on <paramref name="display"/> and waits for it.</summary>
    public static (int Code, string Out, string Err) RunOnDisplay(XvfbDisplay display, IEnumerable<string> gameArgs, Action<ProcessStartInfo>? env = null,
        int timeoutSeconds = 120) =>
        Run("dotnet", WindowArgs(gameArgs), psi =>
        {
            OnDisplay(psi, display);
            env?.Invoke(psi);
        }, timeoutSeconds);

    /// <summary>Starts the game in a window on <paramref name="display"/> and returns the running process (output redirected).</summary>
    public static Process StartInWindow(XvfbDisplay display, IEnumerable<string> gameArgs, Action<ProcessStartInfo>? env = null)
    {
        var psi = StartInfo("dotnet", WindowArgs(gameArgs), null);
        OnDisplay(psi, display);
        env?.Invoke(psi);
        return Process.Start(psi)!;
    }

    private static void OnDisplay(ProcessStartInfo psi, XvfbDisplay display)
    {
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string? workingDirectory)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return psi;
    }

    /// <summary>Runs a program with no sound device (OpenAL's null device) and waits for it, killing it after the timeout.</summary>
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? env = null,
        int timeoutSeconds = 120, string? workingDirectory = null)
    {
        var psi = StartInfo(file, args, workingDirectory);
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
