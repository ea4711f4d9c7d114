using Quibo.Engine;

namespace Splash;

/// <summary>What the splash asks of the device to decide whether movies can play.</summary>
public interface ISplashDevice
{
    /// <summary>The Android API level ("SDK_INT" of android.os.Build$VERSION); null on other systems.</summary>
    int? AndroidApiLevel { get; }

    /// <summary>Whether this build can decode movies at all (on the desktop: the frame-sequence decoder is present).</summary>
    bool HasMovieDecoder { get; }

    /// <summary>Opens a movie by resource path; null when it cannot be decoded.</summary>
    MovieClip? OpenMovie(string resourcePath);
}

/// <summary>The running engine as a splash device: no Android, movies through the engine's decoder.</summary>
public sealed class EngineSplashDevice(GameEngine engine) : ISplashDevice
{
    public int? AndroidApiLevel => null;
    public bool HasMovieDecoder => engine.MovieDecoder is not null;
    public MovieClip? OpenMovie(string resourcePath) => engine.MovieDecoder?.Open(resourcePath);
}
