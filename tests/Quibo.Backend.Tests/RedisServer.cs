using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>
/// A real redis-server on a free loopback port in a temporary folder, started on first use and stopped
/// when the tests are done. Each test keeps its keys apart under its own prefix.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly object _gate = new();
    private readonly string _fsync;
    private Process? _process;
    private string? _folder;

    public RedisServer()
        : this("everysec")
    {
    }

    /// <summary>A server of its own, with the given append-only fsync policy ("always", "everysec").</summary>
    internal RedisServer(string fsync)
    {
        _fsync = fsync;
    }

    /// <summary>Why the Redis tests cannot run here, or null when they can.</summary>
    public static string? Unavailable { get; } = FindBinary() is null ? "redis-server is not installed (Debian package redis-server)" : null;

    public string Folder => _folder ?? throw new InvalidOperationException("The server has not started.");

    public int Port { get; private set; }

    public string Endpoint
    {
        get
        {
            EnsureStarted();
            return "127.0.0.1:" + Port;
        }
    }

    private void EnsureStarted()
    {
        lock (_gate)
        {
            if (_process is { HasExited: false }) return;
            Skip.If(Unavailable is not null, Unavailable);
            _folder ??= Directory.CreateTempSubdirectory("quibo-redis-tests-").FullName;
            for (var attempt = 0; ; attempt++)
            {
                // A restarted server keeps its port and folder, so it comes back with its append-only file.
                if (Port == 0 || attempt > 0) Port = FreePort();
                _process = Process.Start(new ProcessStartInfo(FindBinary()!)
                {
                    ArgumentList = { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                        "--dir", _folder, "--save", "", "--appendonly", "yes", "--appendfsync", _fsync, "--protected-mode", "yes" },
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                _process.OutputDataReceived += (_, _) => { };
                _process.ErrorDataReceived += (_, _) => { };
                _process.BeginOutputReadLine();
                _process.BeginErrorReadLine();
                if (WaitForPing(Port, TimeSpan.FromSeconds(10))) return;
                Stop();
                if (attempt >= 2) throw new InvalidOperationException("redis-server did not start.");
            }
        }
    }

    /// <summary>Kills the server outright (SIGKILL); the next use of <see cref="Endpoint"/> starts it again.</summary>
    public void KillHard()
    {
        lock (_gate)
        {
            _process?.Kill();
            _process?.WaitForExit(5000);
            _process?.Dispose();
            _process = null;
        }
    }

    private static bool WaitForPing(int port, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                using var stream = client.GetStream();
                stream.Write("PING\r\n"u8);
                var buffer = new byte[16];
                var read = stream.Read(buffer);
                if (read >= 5 && buffer[0] == (byte)'+') return true;   // "+PONG"; "-LOADING" while the file is read
            }
            catch (SocketException) { }
            Thread.Sleep(20);
        }
        return false;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBinary()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin").Append("/usr/bin"))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "redis-server");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private void Stop()
    {
        if (_process is null) return;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Stop();
            if (_folder is not null)
            {
                try { Directory.Delete(_folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>The store a contract test runs against.</summary>
public enum StoreKind
{
    Sqlite,
    Redis,
}

/// <summary>Every backend test class shares one Redis server (and runs one test at a time).</summary>
[CollectionDefinition(Name)]
public sealed class BackendCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "backend";
}
