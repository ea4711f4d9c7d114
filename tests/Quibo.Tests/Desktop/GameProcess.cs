using System.Diagnostics;
using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

/// <summary>Runs the built game as a child process, in the real window: on the display, else under xvfb-run.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(Path.GetDirectoryName(typeof(DesktopGame).Assembly.Location)!, "Quibo.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Skips the calling test, with the reason, when no window can be opened here.</summary>
    public static void SkipWithoutWindow() =>
        Skip.If(!HasDisplay && XvfbRun is null, "no display and no xvfb-run (apt-get install xvfb xauth)");

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs the game with <paramref name="gameArgs"/> in a window (Xvfb when there is no display).</summary>
    public static (int Code, string Out, string Err) RunInWindow(IEnumerable<string> gameArgs, Action<ProcessStartInfo>? env = null,
        int timeoutSeconds = 120, string? workingDirectory = null)
    {
        string[] args = [GameDll, .. gameArgs];
        return HasDisplay
            ? Run("dotnet", args, env, timeoutSeconds, workingDirectory)
            : Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", .. args], env, timeoutSeconds, workingDirectory);
    }

    /// <summary>Runs a program with no sound device (OpenAL's null device) and waits for it, killing it after the timeout.</summary>
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? env = null,
        int timeoutSeconds = 120, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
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
