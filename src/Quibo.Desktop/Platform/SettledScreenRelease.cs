namespace Quibo.Desktop;

/// <summary>
/// Gives back the memory that loading a screen left behind, once the screen has settled: its pictures
/// are up and it has stayed on top for a while. Loading churns through decode buffers, layouts, JSON and
/// the login's requests; the collector would keep that much memory committed, and resident, for the rest
/// of the session. One compacting collection per screen that comes on top, which also returns the free
/// memory to the system. It takes a few milliseconds with a round's heap, and the window runs it after a
/// light frame's present, in the time that frame would have slept.
/// </summary>
internal sealed class SettledScreenRelease(int settleFrames = SettledScreenRelease.DefaultSettleFrames)
{
    /// <summary>Two seconds at 60 frames a second: past a screen's entrance and its first pictures.</summary>
    public const int DefaultSettleFrames = 120;

    private object? _screen;
    private int _settled;
    private bool _released;

    /// <summary>
    /// Called once a frame with the screen on top and whether pictures are still on their way; true once
    /// per screen, when its collection is due. Pictures still coming start the count again.
    /// </summary>
    public bool Due(object? screen, bool picturesComing)
    {
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _settled = 0;
            _released = false;
        }
        if (_released || screen is null) return false;
        if (picturesComing)
        {
            _settled = 0;
            return false;
        }
        if (++_settled < settleFrames) return false;
        _released = true;
        return true;
    }

    /// <summary>Compacts the managed heap and returns its free memory to the system (blocking: every managed thread waits for it).</summary>
    public static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
