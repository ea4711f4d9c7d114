using BenchmarkDotNet.Attributes;
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// The music's decoding: one buffer of the stream (a tenth of a second, what the feed's pool thread
/// decodes about ten times a second while music plays; laps included, each reopening the file), and the
/// whole track's decoding (what a player waited for before the music streamed, then kept as 5-6 MB of
/// samples). Tells whether the decoding could run on the main thread: at well over a fraction of a
/// millisecond a buffer, it does not.
/// </summary>
[MemoryDiagnoser]
public class MusicStreamBenchmark
{
    private string _file = "";
    private MusicFeed _feed = null!;

    [Params("main.ogg", "ingame.ogg")]
    public string Track { get; set; } = "main.ogg";

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(AppPaths.DefaultContentRoot(), "Sounds", "bgm", Track);
        _feed = new MusicFeed(() => new VorbisPcmSource(_file), loop: true, onWorker: false);
    }

    [GlobalCleanup]
    public void Cleanup() => _feed.Dispose();

    /// <summary>One buffer taken and handed back: the feed decodes the next one in the call.</summary>
    [Benchmark]
    public int OneBuffer()
    {
        _feed.TryTake(out var buffer, out var bytes);
        _feed.Give(buffer);
        return bytes;
    }

    [Benchmark]
    public int WholeTrack()
    {
        using var feed = new MusicFeed(() => new VorbisPcmSource(_file), loop: false, onWorker: false);
        var bytes = 0;
        while (feed.TryTake(out var buffer, out var n))
        {
            bytes += n;
            feed.Give(buffer);
        }
        return bytes;
    }
}
