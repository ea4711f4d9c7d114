/*
 * Checks two lookups of the player record: the list of found birds and the high score per mode.
 */
namespace Quibo.Tests.Progress;

public sealed class GameDataTests
{
    [Fact]
    public void Found_birds_are_kept_once_in_the_order_first_met()
    {
        var record = new GameData();
        // Ids 4 and 1 come twice; the repeats neither add an entry nor move the first one.
        foreach (var id in new[] { 4, 1, 4, 8, 1 }) record.SetFoundDuckId(id);
        Assert.Equal([4, 1, 8], record.FoundDuckIdList);
        Assert.Contains("\"_foundDuckIds\":[4,1,8]", record.ToJson());
    }

    [Fact]
    public void High_score_by_mode()
    {
        var record = new GameData { EndlessHighScore = 3, LimitedTimeHighScore = 9 };
        Assert.Equal(3, record.GetHighScore(PlayMode.Endless));
        Assert.Equal(9, record.GetHighScore(PlayMode.LimitedTime));
        Assert.Throws<ArgumentOutOfRangeException>(() => record.GetHighScore((PlayMode)5));
    }
}
