using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quibo.Desktop;

namespace Quibo.InputLatency;

/// <summary>
/// Measures, in the real window, how long after the X server gets a flick's crossing motion the game
/// judges the flick. Starts the game on the flick screen with --measure-input, sends flicks through the
/// X server's test extension (XTest) the way a mouse would (press, relative motion, release), notes when
/// each crossing motion was sent on the system's monotonic clock (which the game's input clock also
/// reads), and pairs the sends with the judgements the game writes. Run it under Xvfb:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/InputLatency -- [FLICKS]
/// </summary>
public static class Program
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeRelativeMotionEvent(IntPtr display, int dx, int dy, ulong delay);
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);

    /// <summary>XTest answers 0 when the server refused the fake event: the measurement would be void.</summary>
    private static void Sent(int ok)
    {
        if (ok == 0) throw new InvalidOperationException("the X server refused a fake input event (is the XTEST extension there?)");
    }

    private const int Step = 30;   // pixels per motion report; the third one passes the flick threshold (about 70.7 px)
    private const int Moves = 4;

    public static int Main(string[] args)
    {
        var flicks = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("InputLatency: no DISPLAY; run it under xvfb-run");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("quibo-latency-").FullName;
        var game = Path.Combine(Path.GetDirectoryName(typeof(DesktopGame).Assembly.Location)!, "Quibo.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--screen", DesktopFlickScene.Name, "--measure-input", "--no-pause", "--data-dir", data, "--quit-after", "900" })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var display = IntPtr.Zero;
        var sent = new List<double>(flicks);
        try
        {
            var log = Path.Combine(data, DesktopProgram.LogFileName);
            var watch = Stopwatch.StartNew();
            while (!Read(log).Contains("first screen " + DesktopFlickScene.Name, StringComparison.Ordinal))
            {
                if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the game did not come up: " + Read(log));
                Thread.Sleep(50);
            }
            Thread.Sleep(1500);
            // The pointer to the middle of the game's window, then everything relative from there.
            Run("xdotool", "search", "--sync", "--name", "^Quibo$", "mousemove", "--window", "%1", "--sync", "270", "480");
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
            var rng = new Random(11);
            (int X, int Y)[] directions = [(-1, 0), (1, 0), (0, -1)];
            for (var i = 0; i < flicks; i++)
            {
                var (dx, dy) = directions[i % 3];
                Sent(XTestFakeButtonEvent(display, 1, 1, 0));
                _ = XFlush(display);
                for (var m = 1; m <= Moves; m++)
                {
                    // Mouse-like gaps between reports, so that sends fall anywhere within a frame.
                    Thread.Sleep(TimeSpan.FromMilliseconds(4 + rng.NextDouble() * 8));
                    Sent(XTestFakeRelativeMotionEvent(display, dx * Step, dy * Step, 0));
                    _ = XFlush(display);
                    if (m == 3) sent.Add(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                }
                Thread.Sleep(TimeSpan.FromMilliseconds(4 + rng.NextDouble() * 8));
                Sent(XTestFakeButtonEvent(display, 1, 0, 0));
                Sent(XTestFakeRelativeMotionEvent(display, -dx * Step * Moves, -dy * Step * Moves, 0));
                _ = XSync(display, 0);
                Thread.Sleep(TimeSpan.FromMilliseconds(60 + rng.NextDouble() * 40));
            }
            Thread.Sleep(500);
        }
        finally
        {
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
            // A failed kill means the game has already gone; the wait below settles it either way.
            if (!process.HasExited) _ = kill(process.Id, 15);
            if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        }
        Console.Write(output.Result);
        var lines = File.ReadAllLines(Path.Combine(data, DesktopProgram.LatencyFileName)).Skip(1)
            .Select(l => l.Split(',')).Select(p => (Event: double.Parse(p[0], CultureInfo.InvariantCulture), Judged: double.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();
        if (lines.Length != sent.Count)
        {
            Console.Error.WriteLine($"InputLatency: {sent.Count} flicks sent, {lines.Length} judged\n{errors.Result}");
            return 1;
        }
        Report("sent to the X server -> judged", lines.Select((l, i) => l.Judged - sent[i]));
        Report("sent -> received by SDL (waiting for the next frame's event pump)", lines.Select((l, i) => l.Event - sent[i]));
        Report("received by SDL -> judged", lines.Select(l => l.Judged - l.Event));
        try { Directory.Delete(data, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
        return 0;
    }

    private static void Report(string what, IEnumerable<double> seconds)
    {
        var ms = seconds.Select(s => s * 1000).Order().ToArray();
        double At(double q) => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];
        const double frame = 1000 / 60.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {At(0.5):F1} ms ({At(0.5) / frame:F2} frames), p99 {At(0.99):F1} ms ({At(0.99) / frame:F2} frames), max {ms[^1]:F1} ms; {ms.Length} flicks"));
    }

    private static string Read(string file)
    {
        if (!File.Exists(file)) return "";
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(30_000) || p.ExitCode != 0) throw new InvalidOperationException($"{file} failed");
    }
}
