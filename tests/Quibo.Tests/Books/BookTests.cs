/*
 * Checks the bird book and the award book, first the arithmetic of their completion rates and then
 * the screens themselves. The rate tests call static methods and need no engine. The screen tests
 * run the game's registered screens on a headless host: each writes finds or awards into
 * GameData.Instance, opens a book over whatever is loaded, and then reads texts, colours and
 * active flags from the scene's objects by path. Since GameData.Instance is static, these tests
 * share the "Engine" collection and drop the record when they end. Cells are matched to data by
 * position, so the lists here are sorted by id first.
 */
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Books;

public sealed class BookRateTests
{
    /// <summary>
    /// The halves tell the rounding modes apart: 1 of 8 is 12.5 and must give 13, 1 of 200 is 0.5
    /// and must give 1. .NET's default rounding, to the nearest even number, would give 12 and 0.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0)]
    [InlineData(1, 8, 13)]   // 12.5 rounds up
    [InlineData(1, 200, 1)]  // 0.5 rounds away from zero
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 67)]
    [InlineData(8, 8, 100)]
    public void Duck_book_rounds_to_nearest_with_halves_away_from_zero(int found, int total, int expected) =>
        Assert.Equal(expected, DuckBookScene.AchievementRate(found, total));

    /// <summary>
    /// Cutting off the fraction turns 66.67 into 66, where the duck book shows 67 for the same
    /// counts. The 53 and 59 cases pin the order of the float arithmetic as well: dividing first
    /// and multiplying by 100 afterwards lands just below the whole number, which then loses one.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 66)]    // rounded down, unlike the duck book
    [InlineData(53, 100, 52)] // 53 / 100 in single precision, times 100, is just under 53
    [InlineData(59, 100, 58)]
    [InlineData(24, 24, 100)]
    public void Award_book_rounds_down_in_single_precision(int achieved, int total, int expected) =>
        Assert.Equal(expected, AwardBookScene.Percentage(achieved, total));
}

[Collection("Engine")]
public sealed class BookScreenTests : IDisposable
{
    /// <summary>
    /// The store is in memory, so finds and awards set by a test are not written to disk.
    /// </summary>
    private readonly HeadlessHost _host = new(new EngineOptions { Store = new MemoryKeyValueStore() });

    public BookScreenTests()
    {
        GameSetup.RegisterScreens(_host.Engine);
        _host.Step();
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after each one. The static record
    /// outlives the host, and finds left in it would change the rates and the "???" cells of the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        TestProcess.ForgetRecord();
    }

    /// <summary>
    /// The load is followed by one frame before the scene is looked up, so the caller gets a scene
    /// that has had its first step.
    /// </summary>
    private Scene Open(string name)
    {
        _host.Engine.Scenes.LoadScene(name, LoadSceneMode.Additive);
        _host.Step();
        return _host.Engine.Scenes.GetScene(name)!;
    }

    /// <summary>
    /// Keeps the order of the children under Content, which the tests use as the index into their
    /// sorted data. A child without a T would give a null entry that fails where it is used.
    /// </summary>
    private static List<T> Cells<T>(Scene scene) where T : Component =>
        scene.FindObject("Canvas/Scroll/Content")!.Children.Select(c => c.GetComponent<T>()!).ToList();

    [Fact]
    public void Duck_book_lists_every_bird_by_id_showing_only_the_found_ones()
    {
        var birds = DuckData.LoadAll(_host.Engine.Resources).OrderBy(d => d.DuckId).ToList();
        Assert.True(birds.Count >= 3);
        // Exactly one bird is found, the second by id, so the cells before and after it must both
        // stay hidden and the rate is that of 1 in birds.Count.
        GameData.Instance.SetFoundDuckId(birds[1].DuckId);
        var scene = Open(DuckBookScene.SceneName);

        var names = Cells<DuckView>(scene).Select(v => v.GameObject.Find("Name")!.GetComponent<Text>()!.Value).ToList();
        Assert.Equal(birds.Count, names.Count);
        Assert.Equal("???", names[0]);
        Assert.Equal(birds[1].Name, names[1]);
        Assert.All(names.Skip(2), n => Assert.Equal("???", n));
        var rate = scene.FindObject("Canvas/Header/RatePanel/Rate")!.GetComponent<Text>()!.Value;
        Assert.Equal($"{DuckBookScene.AchievementRate(1, birds.Count)}%", rate);
    }

    [Fact]
    public void A_found_bird_s_card_and_detail_name_its_kind_and_way_an_unknown_one_gives_nothing_away()
    {
        var birds = DuckData.LoadAll(_host.Engine.Resources).OrderBy(d => d.DuckId).ToList();
        var domestic = birds.First(d => d.DuckType == DuckType.Duck);
        var wild = birds.First(d => d.DuckType == DuckType.WildDuck);
        GameData.Instance.SetFoundDuckId(domestic.DuckId);
        GameData.Instance.SetFoundDuckId(wild.DuckId);
        var scene = Open(DuckBookScene.SceneName);
        var cells = Cells<DuckView>(scene);
        // Finds a bird's cell by its place in the id-sorted list; this holds only while the book
        // sorts its cells the same way.
        GameObject Pill(DuckData d) => cells[birds.IndexOf(d)].GameObject.Find("Kind")!;

        Assert.True(Pill(domestic).ActiveSelf);
        Assert.Equal("アヒル", Pill(domestic).Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("カモ", Pill(wild).Find("Label")!.GetComponent<Text>()!.Value);
        Assert.NotEqual(Pill(domestic).GetComponent<Image>()!.Color, Pill(wild).GetComponent<Image>()!.Color);
        var unknown = birds.First(d => d.DuckId != domestic.DuckId && d.DuckId != wild.DuckId);
        Assert.False(Pill(unknown).ActiveSelf);

        _host.Click(cells[birds.IndexOf(domestic)].GameObject);
        var dialog = scene.FindObject("Canvas/DialogRoot")!.Children[0];
        Assert.Equal(domestic.Name, dialog.Find("Panel/Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("アヒル  ← ひだりへ", dialog.Find("Panel/Kind/Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Back_closes_the_detail_dialog_first_then_the_book()
    {
        var scene = Open(DuckBookScene.SceneName);
        var first = Cells<DuckView>(scene)[0];
        _host.Click(first.GameObject);
        var dialogRoot = scene.FindObject("Canvas/DialogRoot")!;
        Assert.Single(dialogRoot.Children);
        // A bird not yet found: the dialog keeps its own content.
        Assert.Equal("???", dialogRoot.Children[0].Find("Panel/Name")!.GetComponent<Text>()!.Value);

        // The dialog must use up the first Back: its root empties while the scene stays loaded.
        // With no dialog left, the second Back unloads the book.
        _host.Back();
        _host.Step();
        _host.Step();
        Assert.Empty(dialogRoot.Children);
        Assert.NotNull(_host.Engine.Scenes.GetScene(DuckBookScene.SceneName));

        _host.Back();
        _host.StepFrames(2);
        Assert.Null(_host.Engine.Scenes.GetScene(DuckBookScene.SceneName));
    }

    [Fact]
    public void Award_book_shows_achieved_awards_with_their_markers_handled_per_place()
    {
        var awards = AwardData.LoadAll(_host.Engine.Resources).OrderBy(a => a.Id).ToList();
        // Looks for a title holding a backslash followed by the letter n, two characters and not a
        // line break. If no award has one, the first stands in, and the Replace calls below change
        // nothing.
        var marked = awards.FirstOrDefault(a => a.Title.Contains("\\n")) ?? awards[0];
        GameData.Instance.AchievedAwardIds = [marked.Id, 99999];
        var scene = Open(AwardBookScene.SceneName);

        var cells = Cells<AwardBookCellView>(scene);
        Assert.Equal(awards.Count, cells.Count);
        var index = awards.IndexOf(marked);
        var cellText = cells[index].GameObject.Find("Text")!.GetComponent<Text>()!.Value;
        Assert.Equal(marked.Title.Replace("\\n", "\n"), cellText);
        Assert.Equal("???", cells[index == 0 ? 1 : 0].GameObject.Find("Text")!.GetComponent<Text>()!.Value);
        var rate = scene.FindObject("Canvas/Header/RatePanel/Rate")!.GetComponent<Text>()!.Value;
        Assert.Equal($"{AwardBookScene.Percentage(1, awards.Count)}%", rate); // the unknown id does not count

        _host.Click(cells[index].GameObject);
        var details = scene.FindObject("Canvas/DialogRoot/AwardBookDetailsView")!;
        Assert.True(details.ActiveSelf);
        // The marker becomes a line break in the cell but is dropped in the detail view, which
        // shows the title on one line.
        Assert.Equal(marked.Title.Replace("\\n", ""), details.Find("Panel/Title")!.GetComponent<Text>()!.Value);

        _host.Back();
        _host.StepFrames(2);
        // The detail view is hidden and not removed, unlike the duck book's dialog, so the same
        // object can be read again after the next click.
        Assert.False(details.ActiveSelf);
        Assert.NotNull(_host.Engine.Scenes.GetScene(AwardBookScene.SceneName));

        _host.Click(cells[index == 0 ? 1 : 0].GameObject);
        Assert.Equal("???", details.Find("Panel/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("", details.Find("Panel/Text")!.GetComponent<Text>()!.Value);
    }
}
