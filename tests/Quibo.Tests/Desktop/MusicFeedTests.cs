using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Tests.Desktop;

public sealed class MusicFeedTests
{
    /// <summary>
    /// A track whose frame i holds i + 1 on the first channel and −(i + 1) on the second (any further channel
    /// holds a constant), so that each 16-bit sample out of the feed tells where in the track it came from.
    /// Reads come in pieces of at most <paramref name="chunk"/> frames, as a decoder's packets do.
    /// </summary>
    internal sealed class Ramp(int frames, int channels = 2, int chunk = int.MaxValue, int rate = 1000) : IPcmSource
    {
        private long _position;
        public int Channels => channels;
        public int SampleRate => rate;
        public int Rewinds { get; private set; }
        public int Disposals;
        public Func<long, bool>? ThrowAt { get; init; }
        /// <summary>Called on every read, before it (a check can hold the decoding there).</summary>
        public Action? OnRead { get; init; }

        public int Read(float[] buffer, int offset, int count)
        {
            OnRead?.Invoke();
            if (ThrowAt?.Invoke(_position) == true) throw new InvalidDataException("broken packet");
            var n = (int)Math.Min(Math.Min(count / channels, chunk), frames - _position);
            if (n <= 0) return 0;
            for (var f = 0; f < n; f++)
            {
                var v = (_position + f + 0.5f) / 32767f + 1f / 32767f;
                for (var c = 0; c < channels; c++) buffer[offset + f * channels + c] = c == 0 ? v : c == 1 ? -v : 0.5f;
            }
            _position += n;
            return n * channels;
        }

        public void Rewind()
        {
            _position = 0;
            Rewinds++;
        }

        public void Dispose() => Interlocked.Increment(ref Disposals);
    }

    /// <summary>Takes buffers (handing each back) until <paramref name="frames"/> frames have come or none is left.</summary>
    private static List<short> Drain(MusicFeed feed, int channels, int frames)
    {
        var samples = new List<short>();
        while (samples.Count < frames * channels && feed.TryTake(out var buffer, out var bytes))
        {
            for (var i = 0; i < bytes; i += 2) samples.Add(BitConverter.ToInt16(buffer, i));
            feed.Give(buffer);
        }
        return samples;
    }

    private static short[] Expected(int trackFrames, int channels, int frames)
    {
        var outChannels = Math.Min(2, channels);
        var expected = new short[frames * outChannels];
        for (var i = 0; i < frames; i++)
        {
            var v = (short)(i % trackFrames + 1);
            expected[i * outChannels] = v;
            if (outChannels == 2) expected[i * outChannels + 1] = (short)-v;
        }
        return expected;
    }

    [Theory]
    [InlineData(1000, 2, int.MaxValue)] // the end falls inside a buffer of 300 frames
    [InlineData(900, 2, int.MaxValue)]  // the end falls on a buffer's edge
    [InlineData(70, 2, int.MaxValue)]   // a track shorter than a buffer: several laps in one
    [InlineData(1000, 1, 64)]           // mono, read in packets
    [InlineData(1000, 3, 100)]          // three channels: the first two are played
    public void A_looping_feed_goes_on_from_the_first_sample_right_after_the_last(int track, int channels, int chunk)
    {
        var source = new Ramp(track, channels, chunk);
        using var feed = new MusicFeed(() => source, loop: true, bufferSeconds: 0.3, onWorker: false);
        Assert.True(feed.Primed);
        Assert.Equal((1000, Math.Min(2, channels)), feed.Format);
        var frames = 3 * track + 450;

        var got = Drain(feed, Math.Min(2, channels), frames);

        Assert.Equal(Expected(track, channels, frames), got.Take(frames * Math.Min(2, channels)));
        Assert.False(feed.Ended);
        Assert.InRange(source.Rewinds, 3, (frames + 1200) / track); // the feed decodes a few buffers ahead
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(70)]
    [InlineData(0)]
    public void A_feed_that_does_not_loop_ends_with_the_last_sample_of_its_track(int track)
    {
        var source = new Ramp(track);
        using var feed = new MusicFeed(() => source, loop: false, bufferSeconds: 0.3, onWorker: false);
        Assert.True(feed.Primed); // a track shorter than the buffers is whole: playing may start

        var got = Drain(feed, 2, int.MaxValue / 4);

        Assert.Equal(Expected(Math.Max(1, track), 2, track), got);
        Assert.True(feed.Ended);
        Assert.Equal(0, source.Rewinds);
        Assert.False(feed.TryTake(out _, out _));
    }

    [Fact]
    public void Looping_is_read_at_the_end_of_the_track_so_it_can_be_set_after_the_start()
    {
        var source = new Ramp(1000);
        using var feed = new MusicFeed(() => source, loop: false, bufferSeconds: 0.3, onWorker: false);
        feed.Loop = true; // a player gets its clip first, then its looping
        var first = Drain(feed, 2, 2100);
        Assert.Equal(2100 * 2, first.Count);

        feed.Loop = false; // the lap under way is the last
        var rest = Drain(feed, 2, int.MaxValue / 4);
        Assert.True(feed.Ended);
        Assert.Equal(Expected(1000, 2, 3000), first.Concat(rest));
    }

    [Fact]
    public void A_feed_disposed_while_its_worker_decodes_closes_the_source_once_the_buffer_is_done()
    {
        using var inRead = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim(false);
        var holding = 1;
        var source = new Ramp(100_000, rate: 44100)
        {
            OnRead = () =>
            {
                if (Interlocked.Exchange(ref holding, 0) == 0) return;
                inRead.Release();
                release.Wait(TimeSpan.FromSeconds(10));
            },
        };
        var feed = new MusicFeed(() => source, loop: true);
        Assert.True(inRead.Wait(TimeSpan.FromSeconds(10)), "the worker started decoding");

        feed.Dispose();
        Assert.Equal(0, Volatile.Read(ref source.Disposals)); // still in the decoder's hands
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref source.Disposals) > 0, TimeSpan.FromSeconds(10)));
        Thread.Sleep(50);
        Assert.Equal(1, source.Disposals);
        Assert.False(feed.TryTake(out _, out _));
        Assert.False(feed.Primed);
        feed.Give(new byte[16]); // a buffer handed back late changes nothing
        Assert.Equal(1, source.Disposals);
    }

    [Fact]
    public void A_feed_disposed_before_its_worker_opened_the_source_never_keeps_it()
    {
        using var opening = new ManualResetEventSlim(false);
        var source = new Ramp(1000);
        var feed = new MusicFeed(() => { opening.Wait(TimeSpan.FromSeconds(10)); return source; }, loop: true);
        feed.Dispose();
        opening.Set();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref source.Disposals) == 1, TimeSpan.FromSeconds(10)));
        Assert.Null(feed.Failure);
        Assert.False(feed.TryTake(out _, out _));
    }

    [Fact]
    public void A_source_that_cannot_be_opened_or_read_fails_the_feed_and_is_closed()
    {
        using var unopened = new MusicFeed(() => throw new FileNotFoundException("no such music"), loop: true, onWorker: false);
        Assert.IsType<FileNotFoundException>(unopened.Failure);
        Assert.False(unopened.Primed);
        Assert.False(unopened.TryTake(out _, out _));

        var source = new Ramp(10_000) { ThrowAt = p => p >= 500 };
        using var broken = new MusicFeed(() => source, loop: true, bufferSeconds: 0.3, onWorker: false);
        Assert.IsType<InvalidDataException>(broken.Failure);
        Assert.Equal(1, source.Disposals);
        Assert.False(broken.TryTake(out _, out _)); // what was decoded before is dropped with the failure
    }

    private static string? Music(string name)
    {
        var file = Path.Combine(AppPaths.DefaultContentRoot(), "Sounds", "bgm", name);
        return File.Exists(file) ? file : null;
    }

    [SkippableTheory]
    [InlineData("main.ogg")]
    [InlineData("ingame.ogg")] // its first page trims the start: a seek to the start would land 704 samples late
    public void The_music_streams_to_the_length_in_its_header_and_its_loop_is_sample_exact(string name)
    {
        var music = Music(name);
        Skip.If(music is null, $"the content has no Sounds/bgm/{name}");
        short[] whole;
        int rate;
        using (var once = new MusicFeed(() => new VorbisPcmSource(music), loop: false, onWorker: false))
        {
            (rate, _) = once.Format!.Value;
            whole = [.. Drain(once, 2, int.MaxValue / 4)];
            Assert.True(once.Ended);
        }
        var frames = whole.Length / 2;
        Assert.Equal(AudioClip.OggLength(music) * rate, frames, 0.5);

        // Two seconds past the first lap: the second begins with exactly the samples the track begins with.
        using var looping = new MusicFeed(() => new VorbisPcmSource(music), loop: true, onWorker: false);
        var laps = Drain(looping, 2, frames + 2 * rate);
        Assert.True(laps.Count >= (frames + 2 * rate) * 2);
        Assert.Equal(whole.AsSpan(whole.Length - 2 * rate).ToArray(), laps.GetRange(whole.Length - 2 * rate, 2 * rate));
        Assert.Equal(whole.AsSpan(0, 4 * rate).ToArray(), laps.GetRange(whole.Length, 4 * rate));
    }
}
