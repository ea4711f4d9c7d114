using System.Diagnostics;

namespace Quibo.Tests.Desktop;

/// <summary>
/// A real full disk: the data folder on a tiny tmpfs filled to the last byte. The game starts, completes the
/// first visit and a whole round to the result, and exits 0 with nothing thrown at the end (the log file and
/// the store both meet the full disk on their way out); progress stored before the disk filled up is read,
/// played on, and left as it was. Needs root and a kernel that lets it mount tmpfs;
/// skipped otherwise (the in-process fault table covers the same handling with a store that refuses writes).
/// </summary>
[Trait("Category", "Window")]
public sealed class FullDiskTests : IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("quibo-full-").FullName;
    private bool _mounted;

    public void Dispose()
    {
        if (_mounted) Command("umount", _mount);
        try { Directory.Delete(_mount, true); } catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    private static int Command(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [SkippableFact]
    public void On_a_disk_that_fills_up_the_game_plays_on_what_it_read_and_leaves_the_stored_progress_alone()
    {
        GameProcess.SkipWithoutWindow();
        Skip.If(!OperatingSystem.IsLinux() || Environment.UserName != "root", "mounting a tmpfs needs root on Linux");
        _mounted = Command("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", _mount) == 0;
        Skip.If(!_mounted, "this machine does not let a tmpfs be mounted");
        var data = Path.Combine(_mount, "Quibo");

        // A first session with room on the disk: the first visit is stored.
        var (code, output, error) = Play(data, """
            waitfor TitleScene/TitleCanvas/Dialogs/NameSettingDialog/Panel/OkButton 20
            click TitleScene/TitleCanvas/Dialogs/NameSettingDialog/Panel/OkButton
            wait 0.5
            quit
            """);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        var stored = File.ReadAllBytes(Path.Combine(data, "prefs.db"));

        // The disk fills up. The next session reads the progress (no first visit: straight to the buttons), says
        // that it cannot store, plays a round to the result and exits cleanly.
        var filler = Path.Combine(_mount, "filler");
        Fill(filler);
        (code, output, error) = Play(data, """
            waitfor TitleScene/TitleCanvas/SaveNotice 20
            click TitleScene/TitleCanvas/EndlessButton
            waitfor MainScene/TutorialCanvas/Tutorial/Panel/CloseButton 10
            click MainScene/TutorialCanvas/Tutorial/Panel/CloseButton
            waitfor ResultScene/ResultCanvas/Card/RetryButton 40
            quit
            """, "--verbose");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("\"_playDataInitialized\":true", output, StringComparison.Ordinal);
        Assert.Contains("\"_playCount\":1", output, StringComparison.Ordinal);   // the round was counted, in memory
        Assert.DoesNotContain("Unhandled exception", error, StringComparison.Ordinal);

        // Room again: the file is as the first session left it, nothing half written over it.
        File.Delete(filler);
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(data, "prefs.db")));
    }

    private static void Fill(string path)
    {
        using var filler = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    private static (int Code, string Out, string Err) Play(string data, string script, params string[] extra)
    {
        var file = Path.Combine(Path.GetTempPath(), $"quibo-full-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        try
        {
            // In the window, on real time: the login and the backend's failed start take the time they take.
            return GameProcess.RunInWindow(["--screen", TitleScene.SceneName, "--data-dir", data, "--script", file, .. extra], timeoutSeconds: 120);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_plays_a_round_to_the_result_and_exits_cleanly()
    {
        GameProcess.SkipWithoutWindow();
        Skip.If(!OperatingSystem.IsLinux() || Environment.UserName != "root", "mounting a tmpfs needs root on Linux");
        _mounted = Command("mount", "-t", "tmpfs", "-o", "size=128k", "tmpfs", _mount) == 0;
        Skip.If(!_mounted, "this machine does not let a tmpfs be mounted");

        var data = Path.Combine(_mount, "Quibo");
        Directory.CreateDirectory(data);
        Fill(Path.Combine(_mount, "filler"));
        var (code, output, error) = Play(data, """
            waitfor TitleScene/TitleCanvas/Dialogs/NameSettingDialog/Panel/OkButton 20
            click TitleScene/TitleCanvas/Dialogs/NameSettingDialog/Panel/OkButton
            waitfor TitleScene/TitleCanvas/SaveNotice 5
            click TitleScene/TitleCanvas/EndlessButton
            waitfor MainScene/TutorialCanvas/Tutorial/Panel/CloseButton 10
            click MainScene/TutorialCanvas/Tutorial/Panel/CloseButton
            waitfor ResultScene/ResultCanvas/Card/RetryButton 40
            quit
            """);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("disk is full", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", error, StringComparison.Ordinal);
    }
}
