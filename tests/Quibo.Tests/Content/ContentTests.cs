/*
 * Loads the content the game ships with, through the same Resources class the engine uses, and
 * checks that its parts fit together. Birds, awards, tutorial settings, sound tables and
 * animations are each read from the default content root and compared with the enums, pictures,
 * clips or lengths they must agree with. One test works on a hand-made bird list to pin the
 * fallback rule that the tutorial check relies on. A failure here mostly points at a data file, or
 * at an enum value added without its data.
 */
using System.Text.Json;
using Quibo.Engine;

namespace Quibo.Tests.Content;

/// <summary>The shipped content loads through the engine's resources and is internally consistent.</summary>
public sealed class ContentTests
{
    private readonly Resources _content = new(AppPaths.DefaultContentRoot());

    [Fact]
    public void Bird_records_are_complete_with_unique_ids_pictures_and_every_kind()
    {
        var birds = DuckData.LoadAll(_content);
        Assert.True(birds.Length >= 20, $"only {birds.Length} birds");
        Assert.Equal(birds.Length, birds.Select(b => b.DuckId).Distinct().Count());
        // Goes through the enum itself, so a kind added to DuckType fails here until some bird has
        // it.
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
    public void The_tutorial_shows_for_each_way_a_bird_of_its_kind_and_the_other_example_is_no_duck_look_alike()
    {
        var birds = DuckData.LoadAll(_content);
        var setting = _content.LoadJson<MainScene.TutorialSetting>(MainScene.Layout.TutorialSettingPath)!;
        // Example falls back to another bird when the named one is missing or of the wrong kind.
        // Getting the configured id back therefore proves that the setting names a real bird of
        // the right kind.
        Assert.Equal(setting.LeftExampleDuckId, MainScene.Layout.Example(birds, setting.LeftExampleDuckId, DuckType.Duck)!.DuckId);
        Assert.Equal(setting.RightExampleDuckId, MainScene.Layout.Example(birds, setting.RightExampleDuckId, DuckType.WildDuck)!.DuckId);
        var up = MainScene.Layout.Example(birds, setting.UpExampleDuckId, DuckType.Other, DuckType.OtherAnimal)!;
        Assert.Equal(setting.UpExampleDuckId, up.DuckId);
        // Not a white, duck-shaped bird next to the white domestic example.
        Assert.DoesNotContain(up.Sprite!.Path, new[] { "Sprites/Birds/swan", "Sprites/Birds/chinese_goose" });
    }

    [Fact]
    public void A_tutorial_example_falls_back_to_the_first_bird_of_its_kind()
    {
        DuckData[] list =
        [
            new(1, DuckType.Other, "", 1, "a", ""), new(2, DuckType.OtherAnimal, "", 1, "b", ""),
            new(3, DuckType.Duck, "", 1, "c", ""), new(4, DuckType.Duck, "", 1, "d", ""),
        ];
        Assert.Equal(4, MainScene.Layout.Example(list, 4, DuckType.Duck)!.DuckId);     // named
        Assert.Equal(3, MainScene.Layout.Example(list, 99, DuckType.Duck)!.DuckId);    // not in the list
        Assert.Equal(3, MainScene.Layout.Example(list, 1, DuckType.Duck)!.DuckId);     // of another kind
        Assert.Equal(3, MainScene.Layout.Example(list, null, DuckType.Duck)!.DuckId);  // none named
        // Without its first entry the list starts at bird 2, an OtherAnimal, which matches because
        // several kinds may be accepted at once.
        Assert.Equal(2, MainScene.Layout.Example(list[1..], null, DuckType.Other, DuckType.OtherAnimal)!.DuckId);
        Assert.Null(MainScene.Layout.Example(list, null, DuckType.WildDuck));
    }

    [Fact]
    public void Award_records_cover_every_kind_and_their_pictures_exist()
    {
        var awards = AwardData.LoadAll(_content);
        Assert.Equal(awards.Length, awards.Select(a => a.Id).Distinct().Count());
        // Each kind of award is its own class, so the count of distinct runtime types must be
        // raised when a kind is added.
        Assert.Equal(8, awards.Select(a => a.GetType()).Distinct().Count());
        Assert.All(awards, a =>
        {
            Assert.True(_content.Exists(a.AwardGetSpritePath, ".png"), a.AwardGetSpritePath);
            Assert.True(_content.Exists(a.AwardBookIconSpritePath, ".png"), a.AwardBookIconSpritePath);
        });
    }

    /// <summary>
    /// The property names must match the JSON keys exactly, as System.Text.Json is case-sensitive
    /// by default; keys not listed here are ignored.
    /// </summary>
    private sealed record TableEntry(int Id, string AudioClip);

    [Theory]
    [InlineData("Prefab/SeManager", typeof(SeKey))]
    [InlineData("Prefab/BgmManager", typeof(BgmKey))]
    public void Sound_tables_give_every_key_a_clip_that_loads(string table, Type keys)
    {
        var entries = JsonSerializer.Deserialize<TableEntry[]>(_content.LoadText(table)!)!;
        // The loop variable unboxes each enum value to int, which works because both key enums are
        // int-based.
        foreach (int key in Enum.GetValues(keys))
        {
            // Single fails on a missing id and on a duplicate one alike.
            var entry = Assert.Single(entries, e => e.Id == key);
            var clip = _content.LoadClip(entry.AudioClip);
            Assert.NotNull(clip);
            Assert.True(clip!.Length > 0.02f, $"{entry.AudioClip} is {clip.Length} s");
        }
    }

    [Fact]
    public void The_two_tracks_loop_long_enough_and_the_countdown_matches_its_animation()
    {
        foreach (var path in new[] { "Sounds/bgm/main", "Sounds/bgm/ingame" })
        {
            var clip = _content.LoadClip(path)!;
            Assert.InRange(clip.Length, 25f, 40f);
        }
        var countdown = AnimatorControllerData.Load(_content, "Animations/CountDown")!;
        var state = countdown.Find("CountDownAnimation")!;
        // The sound may differ from the animation by up to 0.6 s either way; changing the length
        // of one means checking the other.
        Assert.InRange(_content.LoadClip("Sounds/se/countdown")!.Length, state.Length - 0.6f, state.Length + 0.6f);
    }
}
