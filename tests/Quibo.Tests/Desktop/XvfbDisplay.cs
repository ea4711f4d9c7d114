using System.Diagnostics;

namespace Quibo.Tests.Desktop;

/// <summary>
/// An X server of the test's own (Xvfb on a free display number), so window tests never use the
/// developer's desktop: nothing there can take their focus or see their windows.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process _server;

    private XvfbDisplay(Process server, int number)
    {
        _server = server;
        Number = number;
    }

    public int Number { get; }
    /// <summary>The value for DISPLAY, e.g. ":1234".</summary>
    public string Name => ":" + Number;

    public static string? Executable => GameProcess.FindOnPath("Xvfb");

    /// <summary>Starts a server with one screen of <paramref name="screen"/> (WIDTHxHEIGHTxDEPTH).</summary>
    public static XvfbDisplay Start(string screen = "1280x1024x24")
    {
        var xvfb = Executable ?? throw new InvalidOperationException("Xvfb is not installed");
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = Random.Shared.Next(200, 60000);
            var socket = $"/tmp/.X11-unix/X{n}";
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(socket)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            var watch = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists(socket) && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket)) return new XvfbDisplay(p, n);
            // Another server took the number first (or it failed): try another one.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on a free display");
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        _server.Dispose();
    }
}
