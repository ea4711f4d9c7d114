/*
 * Tests scrolling, layout groups and back-key routing by sending simulated input to a headless
 * engine and reading the widgets back. Each test builds its screen through a WidgetFixture, and
 * the scroll tests share the one made by List. Expected positions are in canvas units, with the
 * origin at the centre, y growing upwards and objects placed by their centres. Scroll offsets
 * count from the top of the list: 0 shows the first row, MaxOffset the last.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Tests.Ui;

public sealed class ScrollAndLayoutTests
{
    /// <summary>A 600-high viewport at the canvas centre over a list of 20 rows 100 high with 10 between.</summary>
    private static WidgetFixture List(out ScrollView view, out List<Button> rows)
    {
        // A lambda cannot capture out parameters, so the builder fills these locals and they are
        // copied out once the fixture has run it.
        ScrollView v = null!;
        var r = new List<Button>();
        var f = new WidgetFixture(root =>
        {
            var viewport = WidgetFixture.Node(root, "Viewport", Vector2.Zero, new Vector2(800, 600));
            viewport.AddComponent<RectMask>();
            v = viewport.AddComponent<ScrollView>();
            var content = new GameObject("Content", viewport) { Size = new Vector2(800, 10) };
            var layout = content.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 10;
            layout.Padding = new Padding(0, 0, 20, 20);
            // Replaces the starting height of 10 with the height of the stacked rows and padding.
            layout.FitHeight = true;
            v.Content = content;
            for (var i = 0; i < 20; i++)
                r.Add(WidgetFixture.Node(content, $"Row{i}", Vector2.Zero, new Vector2(700, 100)).AddComponent<Button>());
        });
        f.Host.Step();
        view = v;
        rows = r;
        return f;
    }

    [Fact]
    public void Vertical_layout_stacks_rows_from_the_top_and_fits_the_content_height()
    {
        using var f = List(out var view, out var rows);
        var content = view.Content!;
        // 20 + 2000 + 190 + 20 = 2230.
        Assert.Equal(20 + 20 * 100 + 19 * 10 + 20, content.Size.Y);
        // Row 0's top is the padding below the viewport's top edge (y = 300).
        Assert.Equal(300 - 20 - 50, rows[0].GameObject.WorldPosition.Y, 3);
        // One row plus one gap: the centres are at y = 230 and y = 120.
        Assert.Equal(110, rows[0].GameObject.WorldPosition.Y - rows[1].GameObject.WorldPosition.Y, 3);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void Wheel_scrolls_and_stays_within_the_content()
    {
        using var f = List(out var view, out _);
        var centre = WidgetFixture.Screen(Vector2.Zero);
        f.Host.Scroll(centre, -1); // wheel down: further down the list
        f.Host.Step();
        Assert.Equal(view.WheelStep, view.Offset, 3);
        // Three notches up after one down would end two steps above the top, so the offset has to
        // be clamped to 0.
        f.Host.Scroll(centre, 3);
        f.Host.Step();
        Assert.Equal(0, view.Offset);
        f.Host.Scroll(centre, -100);
        f.Host.Step();
        Assert.Equal(view.MaxOffset, view.Offset, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        // 2230 - 600 = 1630, the part of the content that does not fit in the viewport.
        Assert.Equal(view.Content!.Size.Y - 600, view.MaxOffset, 3);
    }

    [Fact]
    public void Dragging_on_a_row_scrolls_without_clicking_and_glides_on_after_release()
    {
        using var f = List(out var view, out var rows);
        var clicks = 0;
        foreach (var r in rows) r.OnClick.Subscribe(_ => clicks++);
        // Row 3 has its centre at 230 - 3 * 110 = -100, so the press lands on a button that would
        // click if this were not taken as a drag.
        var from = WidgetFixture.Screen(new Vector2(0, -100));
        f.Host.Press(from);
        f.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            f.Host.MoveTo(from + new Vector2(0, 40 * i)); // upwards: the list moves up
            f.Host.Step();
        }
        // Five moves of 40 give 200: the list follows the pointer one to one, and no distance is
        // lost to recognising the drag.
        Assert.Equal(200, view.Offset, 1);
        f.Host.Release(from + new Vector2(0, 200));
        f.Host.Step();
        Assert.Equal(0, clicks);
        var atRelease = view.Offset;
        // No pointer input arrives during these frames, so further movement can only come from the
        // speed kept at release.
        f.Host.StepFrames(10);
        Assert.True(view.Offset > atRelease + 10, $"glides on: {atRelease} -> {view.Offset}");
        f.Host.StepSeconds(5);
        // The comparison is exact, so the glide must end at zero and not just fade towards it.
        Assert.Equal(0, view.Velocity);
        Assert.InRange(view.Offset, atRelease, view.MaxOffset);
    }

    [Fact]
    public void A_press_without_a_drag_still_clicks_the_row_and_rows_outside_the_viewport_take_nothing()
    {
        using var f = List(out var view, out var rows);
        var clicked = new List<int>();
        for (var i = 0; i < rows.Count; i++)
        {
            // A for loop has one variable shared by its closures; without this copy each handler
            // would add the final value of i.
            var n = i;
            rows[i].OnClick.Subscribe(_ => clicked.Add(n));
        }
        f.Host.Click(rows[1].GameObject);
        Assert.Equal([1], clicked);
        // Row 10 lies below the viewport: the mask hides it from the press.
        f.Host.Click(rows[10].GameObject);
        // Row 10 has its centre at 230 - 1100 = -870, below the viewport's edge at -300 but still
        // on the canvas, which reaches down to -960. Being off screen is therefore not what blocks
        // the press.
        Assert.Equal([1], clicked);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_centred_and_fits_its_height()
    {
        GridLayoutGroup grid = null!;
        using var f = new WidgetFixture(root =>
        {
            var go = new GameObject("Grid", root) { Size = new Vector2(1000, 10) };
            grid = go.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(200, 150);
            grid.Spacing = new Vector2(20, 30);
            grid.Padding = new Padding(0, 0, 10, 10);
            grid.FitHeight = true;
            for (var i = 0; i < 10; i++) _ = new GameObject($"Cell{i}", go);
        });
        // Four 200-wide cells with 20 between fit in 1000: 3 rows for 10 cells.
        Assert.Equal(4, grid.Columns);
        var cells = grid.GameObject.Children;
        // 10 + 450 + 60 + 10 = 530, which replaces the starting height of 10.
        Assert.Equal(10 + 3 * 150 + 2 * 30 + 10, grid.GameObject.Size.Y);
        // The four columns span 860, so the first cell's centre is at -430 + 100 = -330.
        Assert.Equal(-(4 * 200 + 3 * 20) / 2f + 100, cells[0].LocalPosition.X, 3);
        Assert.Equal(cells[0].LocalPosition.Y - 180, cells[4].LocalPosition.Y, 3);
        // Cell 8 opens the third row, which holds just two cells; it starts at the same left edge
        // and is not centred by itself.
        Assert.Equal(cells[0].LocalPosition.X, cells[8].LocalPosition.X, 3);
        Assert.All(cells, c => Assert.Equal(new Vector2(200, 150), c.Size));

        grid.ColumnCount = 2;
        cells[9].SetActive(false);
        f.Host.Step();
        // Two columns make five rows: 10 + 750 + 120 + 10 = 890. The step before this lets the
        // grid lay itself out again.
        Assert.Equal(10 + 5 * 150 + 4 * 30 + 10, grid.GameObject.Size.Y);
    }

    [Fact]
    public void Back_key_reaches_only_the_topmost_handler()
    {
        BackKeyHandler screen = null!, dialog = null!;
        using var f = new WidgetFixture(root =>
        {
            screen = root.AddComponent<BackKeyHandler>();
            dialog = new GameObject("Dialog", root).AddComponent<BackKeyHandler>();
        });
        var heard = new List<string>();
        screen.OnBack.Subscribe(_ => heard.Add("screen"));
        dialog.OnBack.Subscribe(_ =>
        {
            heard.Add("dialog");
            // The dialog closes inside its own handler, and the same press must still not fall
            // through to the screen below it.
            dialog.GameObject.SetActive(false);
        });
        f.Host.Back();
        f.Host.Step();
        Assert.Equal(["dialog"], heard);
        f.Host.Back();
        f.Host.Step();
        Assert.Equal(["dialog", "screen"], heard);
        // A step without a new press must not deliver the last one again.
        f.Host.Step();
        Assert.Equal(2, heard.Count);
    }
}
