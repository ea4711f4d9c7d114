using Quibo.Engine;
using StbImageSharp;

namespace Quibo.Desktop;

/// <summary>
/// Movies on the desktop: a numbered-PNG frame sequence (<c>Movies/NAME.json</c> with its frames), or
/// else an animated GIF (<c>Movies/NAME.gif</c>), whose frames are decoded at once and played at the
/// rate of its average frame delay.
/// </summary>
public sealed class DesktopMovieDecoder(Resources resources, Logger log) : IMovieDecoder
{
    private readonly FrameSequenceMovieDecoder _sequences = new(resources, log);

    public MovieClip? Open(string resourcePath)
    {
        if (resources.Exists(resourcePath, ".json")) return _sequences.Open(resourcePath);
        return resources.Exists(resourcePath, ".gif") ? OpenGif(resourcePath, resources.FilePath(resourcePath, ".gif"), log) : _sequences.Open(resourcePath);
    }

    public static MovieClip? OpenGif(string resourcePath, string file, Logger log)
    {
        try
        {
            using var stream = File.OpenRead(file);
            var frames = new List<Sprite>();
            long totalDelay = 0;
            foreach (var frame in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                // The decoder reuses its buffer from frame to frame.
                var pixels = new PixelImage(frame.Width, frame.Height, (byte[])frame.Data.Clone());
                frames.Add(Sprite.FromPixels($"{resourcePath}#{frames.Count}", pixels));
                totalDelay += frame.DelayInMs > 0 ? frame.DelayInMs : 100;
            }
            if (frames.Count == 0)
            {
                log.Error($"movie {resourcePath}: the GIF has no frames");
                return null;
            }
            var fps = totalDelay > 0 ? frames.Count * 1000f / totalDelay : 10f;
            return new MovieClip(resourcePath, fps, frames);
        }
        catch (Exception ex) // stb_image reports a bad file with a plain Exception
        {
            log.Error($"movie {resourcePath}: not a readable GIF ({ex.Message})");
            return null;
        }
    }
}
