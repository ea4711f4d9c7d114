/*
 * Checks that a click is a press and a release on the same button, using pointer events on a
 * headless host. Each test builds its widgets in the fixture's callback, subscribes to OnClick,
 * then sends presses and releases; the effects are checked after the host has stepped. Host.Click
 * stands for the whole sequence where the frames between do not matter.
 */
using System.Numerics;
using Quibo.Engine;
using R3;

namespace Quibo.Tests.Ui;

public sealed class ButtonTests
{
    [Fact]
    public void Click_delivers_on_the_stream_completes_the_wait_and_gives_press_feedback()
    {
        Button button = null!;
        using var f = new WidgetFixture(root => button = WidgetFixture.Node(root, "B", new Vector2(0, 200), new Vector2(300, 120)).AddComponent<Button>());
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        var wait = button.OnClickAsync();

        f.Host.Press(WidgetFixture.Screen(new Vector2(0, 200)));
        f.Host.Step();
        Assert.True(button.GameObject.LocalScale.X < 1f, "a held button shrinks a little");
        Assert.Equal(0, clicks);
        // 10 units off the press point, yet inside the button's half size of 150 × 60, so it still
        // counts as a click.
        f.Host.Release(WidgetFixture.Screen(new Vector2(10, 210)));
        f.Host.Step();

        Assert.Equal(1, clicks);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(1f, button.GameObject.LocalScale.X);
    }

    [Fact]
    public void No_click_when_not_interactable_or_released_elsewhere()
    {
        Button button = null!;
        using var f = new WidgetFixture(root => button = WidgetFixture.Node(root, "B", Vector2.Zero, new Vector2(300, 120)).AddComponent<Button>());
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);

        f.Host.Press(WidgetFixture.Screen(Vector2.Zero));
        f.Host.Step();
        // y 600 is far beyond the button's half height of 60. The release there gives no click,
        // but the button still returns to full size.
        f.Host.MoveTo(WidgetFixture.Screen(new Vector2(0, 600)));
        f.Host.Step();
        f.Host.Release(WidgetFixture.Screen(new Vector2(0, 600)));
        f.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(1f, button.GameObject.LocalScale.X);

        button.Interactable = false;
        f.Host.Click(button.GameObject);
        Assert.Equal(0, clicks);
        button.Interactable = true;
        f.Host.Click(button.GameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_dialog_blocker_takes_the_press_meant_for_the_button_under_it()
    {
        Button under = null!;
        Button dialogButton = null!;
        GameObject dialog = null!;
        using var f = new WidgetFixture(root =>
        {
            under = WidgetFixture.Node(root, "Under", Vector2.Zero, new Vector2(300, 120)).AddComponent<Button>();
            // Has no Button of its own, yet takes the press: it comes after Under in the root and
            // covers its place. Once it is inactive the press reaches Under again.
            dialog = WidgetFixture.Node(root, "Dialog", Vector2.Zero, new Vector2(3240, 5760));
            dialogButton = WidgetFixture.Node(dialog, "Ok", new Vector2(0, -400), new Vector2(300, 120)).AddComponent<Button>();
        });
        int underClicks = 0, dialogClicks = 0;
        under.OnClick.Subscribe(_ => underClicks++);
        dialogButton.OnClick.Subscribe(_ => dialogClicks++);

        f.Host.Click(under.GameObject);
        f.Host.Click(dialogButton.GameObject);
        Assert.Equal((0, 1), (underClicks, dialogClicks));

        dialog.SetActive(false);
        f.Host.Click(under.GameObject);
        Assert.Equal(1, underClicks);
    }
}
