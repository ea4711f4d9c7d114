/*
 * Tests the log file's rotation and its behaviour when writing fails. The small limit of 1000
 * bytes makes the sink move quibo.log to .1 and .1 to .2, both when it is opened and while it
 * writes, and the test reads the files back from a temporary folder. The other test writes to a
 * device that refuses data and collects the complaints in a string.
 */
using Quibo.Engine;

namespace Quibo.Tests.Engine;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-log-").FullName;
    private string LogFile => Path.Combine(_dir, "quibo.log");

    public void Dispose() => Directory.Delete(_dir, true);

    private static LogEntry Line(string text, LogLevel level = LogLevel.Info) => new(level, text, new DateTime(2026, 12, 24, 9, 0, 0));

    [Fact]
    public void The_log_keeps_the_last_runs_only_rotating_by_size_at_start_and_during_a_run()
    {
        // Runs that each end over the limit: the next start moves the file aside; two old ones are kept.
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new FileLogSink(LogFile, maxBytes: 1000);
            sink.Write(Line(run + " run " + new string('x', 1000)));
        }
        // The second and third start each moved the files on: third is in quibo.log, second in .1,
        // first in .2.
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
        Assert.Contains("third run", File.ReadAllText(LogFile), StringComparison.Ordinal);
        Assert.Contains("first run", File.ReadAllText(LogFile + ".2"), StringComparison.Ordinal);
        // Opening alone rotates: third goes to .1, second to .2, first is dropped, and the new log
        // is empty.
        new FileLogSink(LogFile, maxBytes: 1000).Dispose();
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
        Assert.Contains("third run", File.ReadAllText(LogFile + ".1"), StringComparison.Ordinal);
        Assert.Contains("second run", File.ReadAllText(LogFile + ".2"), StringComparison.Ordinal);
        Assert.Equal("", File.ReadAllText(LogFile));

        // A long run moves on to a fresh file when it reaches the limit; no file grows far past it.
        using (var sink = new FileLogSink(LogFile, maxBytes: 1000))
        {
            // Each line has at least 49 characters, so 100 lines pass the limit several times.
            for (var i = 0; i < 100; i++) sink.Write(Line($"line {i:D3} " + new string('y', 40), i % 10 == 0 ? LogLevel.Warning : LogLevel.Info));
        }
        var text = File.ReadAllText(LogFile);
        Assert.Contains("line 099", text, StringComparison.Ordinal);
        Assert.Contains("WARN  line 090", File.ReadAllText(LogFile + ".1") + text, StringComparison.Ordinal);
        // The 100 bytes over the limit leave room for the line that crosses it.
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 0, 1100));
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
    }

    [SkippableFact]
    public void A_full_disk_leaves_the_game_running_and_says_so_once()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full (a device that is always full)");
        var error = new StringWriter();
        var sink = new FileLogSink("/dev/full", complaints: error);
        for (var i = 0; i < 5; i++) sink.Write(Line("a line " + new string('z', 5000)));
        sink.Dispose();
        // A second Dispose must neither throw nor add a second warning.
        sink.Dispose();
        var warnings = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(warnings);
        Assert.Contains("cannot be written", warnings[0], StringComparison.Ordinal);
    }
}
