using System.Diagnostics;
using Quibo.Engine;

namespace Quibo.Tests.Progress;

/// <summary>
/// A process killed in the middle of a save never leaves a record that cannot be read:
/// a child process saves in a loop and is killed (SIGKILL) at various moments, also while it
/// makes the store and writes its very first save.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private readonly ProgressSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public async Task Killing_the_process_during_a_loop_of_saves_leaves_a_readable_record()
    {
        var child = ChildAssembly();
        var lastPlayCount = 0;
        foreach (var delayMs in new[] { 0, 7, 25, 60, 150, 300 })
        {
            var store = Path.Combine(_sandbox.DataFolder, $"prefs-{delayMs}.db");
            using (var process = Start(child, store))
            {
                await WaitFor(process, "ready");
                await Task.Delay(delayMs);
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            using var sqlite = new SqliteKeyValueStore(store);
            var record = GameData.Load(sqlite);   // raises if the IV and the ciphertext do not belong together
            Assert.True(record.PlayCount >= 1, $"killed after {delayMs} ms: nothing saved");
            Assert.Equal(3 * record.PlayCount, record.TotalSortCount);
            Assert.Equal(Math.Min(record.PlayCount, 500), record.FoundDuckIdList.Count);
            lastPlayCount = record.PlayCount;
        }
        Assert.True(lastPlayCount > 1, "the child never got past its first save");
    }

    [Fact]
    public async Task Killing_the_process_during_its_very_first_save_leaves_a_store_that_opens_as_it_is()
    {
        var child = ChildAssembly();
        // From "opening" to the first save stored takes some 40-80 ms here: the kills spread over that span.
        foreach (var delayMs in new[] { 0, 5, 15, 30, 40, 50, 60, 70, 80, 100 })
        {
            var name = $"first-{delayMs}.db";
            using (var process = Start(child, Path.Combine(_sandbox.DataFolder, name)))
            {
                await WaitFor(process, "opening");
                if (delayMs > 0) await Task.Delay(delayMs);
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            using var store = KeyValueStores.Open(_sandbox.DataFolder, _sandbox.Log, name);
            var record = GameData.Load(store);   // nothing stored yet, or a whole record
            Assert.Equal(3 * record.PlayCount, record.TotalSortCount);
            Assert.True(store.Status.CanStore, $"killed {delayMs} ms into the first save: {store.Status.Problem}");
            Assert.Empty(Directory.GetFileSystemEntries(_sandbox.DataFolder, "*-broken-*"));
        }
        Assert.Empty(_sandbox.LogLines.Errors);
    }

    private static Process Start(string childDll, string storeFile)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(childDll);
        info.ArgumentList.Add(storeFile);
        info.ArgumentList.Add(Path.GetDirectoryName(storeFile)!);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the save loop");
    }

    private static async Task WaitFor(Process process, string signal)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
                throw new InvalidOperationException($"the save loop ended before \"{signal}\": " + await process.StandardError.ReadToEndAsync());
            if (line == signal) break;
        }
        // Keep draining its output so that it never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
    }

    /// <summary>
    /// The child's assembly in this test assembly's configuration. Built here every time (an
    /// incremental build when nothing changed): a test run of the solution does not build
    /// projects that are not test projects, and a stale child would test old code.
    /// </summary>
    private static string ChildAssembly()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testDir.Name;                  // net10.0
        var configuration = testDir.Parent!.Name;      // Debug / Release
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quibo.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var project = Path.Combine(root.FullName, "tests", "Quibo.SaveCrashChild");
        var build = new ProcessStartInfo("dotnet", ["build", project, "-c", configuration, "-v", "q", "-nologo"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var process = Process.Start(build)!)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "building the save loop failed:\n" + output.Result + errors.Result);
        }
        var dll = Path.Combine(project, "bin", configuration, framework, "Quibo.SaveCrashChild.dll");
        Assert.True(File.Exists(dll), "save loop not built: " + dll);
        return dll;
    }
}
