using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

public sealed class SettledScreenReleaseTests
{
    /// <summary>Frames until the release is due, for a screen whose pictures are coming in the first <paramref name="comingFrames"/> frames.</summary>
    private static int FramesUntilDue(SettledScreenRelease release, object? screen, int comingFrames, int limit = 100)
    {
        for (var frame = 1; frame <= limit; frame++)
            if (release.Due(screen, picturesComing: frame <= comingFrames)) return frame;
        return -1;
    }

    [Theory]
    [InlineData(0, 10)]   // settled from the start
    [InlineData(5, 15)]   // pictures still coming hold the count back
    public void A_screen_is_released_once_it_has_been_settled_for_its_frames(int comingFrames, int dueAt)
    {
        var release = new SettledScreenRelease(settleFrames: 10);
        var screen = new object();
        Assert.Equal(dueAt, FramesUntilDue(release, screen, comingFrames));
        // Once per screen: staying on it never makes it due again.
        Assert.Equal(-1, FramesUntilDue(release, screen, 0));
    }

    [Fact]
    public void A_new_screen_starts_the_count_again_and_no_screen_is_never_due()
    {
        var release = new SettledScreenRelease(settleFrames: 10);
        var title = new object();
        for (var i = 0; i < 9; i++) Assert.False(release.Due(title, false));
        // The round comes on top one frame short of the title's release: the title is not released, the round is, after its own frames.
        Assert.Equal(10, FramesUntilDue(release, new object(), 0));
        // Back to the title: it is a screen on top again, with a count of its own.
        Assert.Equal(10, FramesUntilDue(release, title, 0));
        Assert.Equal(-1, FramesUntilDue(release, null, 0));
    }
}
