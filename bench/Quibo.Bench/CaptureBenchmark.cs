using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework.Graphics;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>
/// The CPU side of the end-of-round capture at full screen (crop 1080 x 1920, picture 675 x 1200).
/// Before, the main thread copied the crop's rows, un-premultiplied them and premultiplied a copy for
/// the re-upload; now the GPU crops and scales, and the main thread only reads 675 x 1200 back while the
/// un-premultiplying and the PNG encoding run on a worker. The GPU work itself is measured in a window:
/// <c>bench/desktop/figures.sh</c> (the round's ending frames).
/// </summary>
[MemoryDiagnoser]
public class CaptureBenchmark
{
    private byte[] _readBack = [];
    private PixelImage _crop = null!;
    private PixelImage _scaled = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        _readBack = new byte[1080 * 1920 * 4];
        rng.NextBytes(_readBack);
        for (var i = 3; i < _readBack.Length; i += 4) _readBack[i] = (byte)(i % 7 == 0 ? 128 : 255);
        _crop = new PixelImage(1080, 1920);
        _scaled = new PixelImage(675, 1200);
        rng.NextBytes(_scaled.Rgba);
    }

    /// <summary>What the main thread did before besides the two read-backs and the scaled draw.</summary>
    [Benchmark(Baseline = true)]
    public byte[] MainThreadBefore()
    {
        const int stride = 1080 * 4;
        for (var row = 0; row < 1920; row++) Buffer.BlockCopy(_readBack, row * stride, _crop.Rgba, row * stride, stride);
        new PixelImage(0, 0, _crop.Rgba) { PremultipliedAlpha = true }.UnpremultiplyAlpha();
        var upload = (byte[])_crop.Rgba.Clone();
        DefaultColorProcessors.PremultiplyAlpha(upload);
        return upload;
    }

    /// <summary>What now runs on a worker: un-premultiplying the 675 x 1200 picture and encoding it.</summary>
    [Benchmark]
    public byte[] WorkerNow()
    {
        var image = new PixelImage(_scaled.Width, _scaled.Height, (byte[])_scaled.Rgba.Clone()) { PremultipliedAlpha = true };
        image.UnpremultiplyAlpha();
        return PngEncoder.Encode(image);
    }
}
