using System.Text.Json;
using Quibo.Engine;

namespace Quibo.Tests.Content;

/// <summary>The shipped content loads through the engine's resources and is internally consistent.</summary>
[Collection("Engine")]
public sealed class ContentTests
{
    [Fact]
    public void Bird_records_are_complete_with_unique_ids_pictures_and_every_kind()
    {
        var birds = DuckData.LoadAll();
        Assert.True(birds.Length >= 20, $"only {birds.Length} birds");
        Assert.Equal(birds.Length, birds.Select(b => b.DuckId).Distinct().Count());
        foreach (DuckType kind in Enum.GetValues<DuckType>())
            Assert.Contains(birds, b => b.DuckType == kind);
        Assert.All(birds, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.Name));
            Assert.False(string.IsNullOrWhiteSpace(b.Description));
            Assert.True(b.Rate > 0, $"{b.Name} has weight {b.Rate}");
            Assert.NotNull(b.Sprite);
            Assert.Equal(512, b.Sprite!.Width);
        });
    }

    [Fact]
    public void Award_records_cover_every_kind_and_their_pictures_exist()
    {
        var awards = AwardData.LoadAll();
        Assert.Equal(awards.Length, awards.Select(a => a.Id).Distinct().Count());
        Assert.Equal(8, awards.Select(a => a.GetType()).Distinct().Count());
        Assert.All(awards, a =>
        {
            Assert.True(Resources.Exists(a.AwardGetSpritePath, ".png"), a.AwardGetSpritePath);
            Assert.True(Resources.Exists(a.AwardBookIconSpritePath, ".png"), a.AwardBookIconSpritePath);
        });
    }

    private sealed record TableEntry(int Id, string AudioClip);

    [Theory]
    [InlineData("Prefab/SeManager", typeof(SeKey))]
    [InlineData("Prefab/BgmManager", typeof(BgmKey))]
    public void Sound_tables_give_every_key_a_clip_that_loads(string table, Type keys)
    {
        var entries = JsonSerializer.Deserialize<TableEntry[]>(Resources.LoadText(table)!)!;
        foreach (int key in Enum.GetValues(keys))
        {
            var entry = Assert.Single(entries, e => e.Id == key);
            var clip = Resources.LoadClip(entry.AudioClip);
            Assert.NotNull(clip);
            Assert.True(clip!.Length > 0.02f, $"{entry.AudioClip} is {clip.Length} s");
        }
    }

    [Fact]
    public void The_two_tracks_loop_long_enough_and_the_countdown_matches_its_animation()
    {
        foreach (var path in new[] { "Sounds/bgm/main", "Sounds/bgm/ingame" })
        {
            var clip = Resources.LoadClip(path)!;
            Assert.InRange(clip.Length, 25f, 40f);
        }
        var countdown = AnimatorControllerData.Load("Animations/CountDown")!;
        var state = countdown.Find("CountDownAnimation")!;
        Assert.InRange(Resources.LoadClip("Sounds/se/countdown")!.Length, state.Length - 0.6f, state.Length + 0.6f);
    }
}
