/*
 * Drives pointer input through a headless UI scene and checks which button, if any, gets the
 * click. Controls are placed by their offset from the canvas centre, while clicks are given in
 * canvas units and turned into screen positions by UiScene. With the default window the centre is
 * at (540, 960), so an offset of (0, 600) is pointed at as (540, 1560). Input is queued on the
 * host and takes effect when a frame is stepped.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Tests.UI;

public class PointerDispatchTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    [InlineData(800, 2000)]
    public void A_click_on_a_button_fires_it_once_in_any_window_shape(int w, int h)
    {
        using var ui = new UiScene(w, h);
        // The button is 200 wide, so it ends 100 to the right of its centre, and the later click
        // at 101 misses it by one unit.
        var button = ui.AddButton("play", new Vec2(300, -600), new Vec2(200, 120));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Read from the laid-out rectangle, so the test need not know where each window shape puts
        // the button.
        var centre = button.GetComponent<Image>()!.rectTransform.canvasRect.Center;

        ui.Click(centre);
        Assert.Equal(1, clicks);

        // Just outside its rectangle, and in the letterbox outside the canvas, nothing fires.
        ui.Click(centre + new Vec2(101, 0));
        ui.Headless.Click(new Vec2(w - 1, h - 1));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_is_a_click()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("b", Vec2.Zero, new Vec2(200, 200));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = ui.Screen(new Vec2(540, 960));
        for (var i = 0; i < 3; i++)
        {
            // Both events are queued before the frame is stepped, so the button has to handle a
            // press and a release together. Three rounds must give three clicks, which also shows
            // that no press is left over from the round before.
            ui.Headless.Press(at);
            ui.Headless.Release(at);
            ui.Headless.Step();
        }
        Assert.Equal(3, clicks);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Releasing_away_from_the_button_cancels_the_click()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("b", Vec2.Zero, new Vec2(200, 200));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Headless.Press(ui.Screen(new Vec2(540, 960)));
        ui.Headless.Step();
        Assert.True(button.isPressed);
        // 1500 is 540 above the centre and the button reaches only 100, so the release lands well
        // outside it.
        ui.Headless.Release(ui.Screen(new Vec2(540, 1500)));
        ui.Headless.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void A_touch_works_the_button_like_the_mouse()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("b", Vec2.Zero, new Vec2(200, 200));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = ui.Screen(new Vec2(540, 960));
        // The touch begins in one frame and ends in the next at the same point, which must count
        // as one click.
        ui.Headless.Touch(3, at, Sandspan.Engine.Input.TouchPhase.Began);
        ui.Headless.Step();
        ui.Headless.Touch(3, at, Sandspan.Engine.Input.TouchPhase.Ended);
        ui.Headless.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_ignore_clicks_directly_or_through_a_group()
    {
        using var ui = new UiScene();
        var own = ui.AddButton("own", new Vec2(-200, 0), new Vec2(150, 150));
        var grouped = ui.AddButton("grouped", new Vec2(200, 0), new Vec2(150, 150));
        var clicks = 0;
        own.onClick.AddListener(() => clicks++);
        grouped.onClick.AddListener(() => clicks++);
        own.interactable = false;
        // The group sits on the button's own object and the button's own flag stays untouched, so
        // only the group can block this click.
        grouped.gameObject.AddComponent<CanvasGroup>().interactable = false;

        ui.Click(own.GetComponent<Image>()!.rectTransform.canvasRect.Center);
        ui.Click(grouped.GetComponent<Image>()!.rectTransform.canvasRect.Center);
        Assert.Equal(0, clicks);
        var image = own.GetComponent<Image>()!;
        // A disabled button tints its image as it is drawn: the stored colour stays, and the draw
        // colour is that colour times disabledColor.
        Assert.Equal(image.color * own.disabledColor, image.GetDrawColor());
    }

    [Fact]
    public void The_topmost_graphic_takes_the_pointer()
    {
        using var ui = new UiScene();
        var lower = ui.AddButton("lower", Vec2.Zero, new Vec2(300, 300));
        var upper = ui.AddButton("upper", Vec2.Zero, new Vec2(300, 300));
        // Still empty at the first click, so although it sorts higher it takes nothing, and the
        // click reaches the upper button.
        var overlay = Canvas.Create("overlay", sortingOrder: 10);
        var log = new List<string>();
        lower.onClick.AddListener(() => log.Add("lower"));
        upper.onClick.AddListener(() => log.Add("upper"));

        ui.Click(new Vec2(540, 960));
        Assert.Equal(new[] { "upper" }, log);

        // A later, higher canvas covers both; a label on top of it lets the pointer through to it.
        var top = ui.AddButton("top", Vec2.Zero, new Vec2(100, 100), overlay.transform);
        top.onClick.AddListener(() => log.Add("top"));
        // The label covers the whole button and is its child, so the click counts for "top" only
        // if the text does not keep it.
        var label = UiScene.Rect("label", top.transform, Vec2.Zero, new Vec2(100, 100)).gameObject.AddComponent<Text>();
        label.text = "Go";
        ui.Click(new Vec2(540, 960));
        Assert.Equal(new[] { "upper", "top" }, log);

        // The sibling order decides within a canvas.
        lower.transform.SetAsLastSibling();
        // Hidden because its canvas sorts higher: while it is active it would take the click
        // whatever the sibling order below it.
        top.gameObject.SetActive(false);
        ui.Click(new Vec2(540, 960));
        Assert.Equal(new[] { "upper", "top", "lower" }, log);
    }

    [Fact]
    public void Pointer_over_ui_is_true_only_over_graphics_that_catch_it()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("panel", ui.Canvas.transform, new Vec2(0, 600), new Vec2(400, 200)).gameObject.AddComponent<Image>();
        var see = UiScene.Rect("see-through", ui.Canvas.transform, new Vec2(0, -600), new Vec2(400, 200)).gameObject.AddComponent<Image>();
        // The image is still drawn, but it no longer catches the pointer, so its centre at (540,
        // 360) must read as not over the UI.
        see.raycastTarget = false;

        bool OverAt(Vec2 canvas)
        {
            ui.Headless.MoveMouse(ui.Screen(canvas));
            // The pointer's new place counts only once a frame has handled the move, so the answer
            // is read after the step.
            ui.Headless.Step();
            return Input.Input.IsPointerOverUi();
        }

        Assert.True(OverAt(new Vec2(540, 1560)));
        Assert.False(OverAt(new Vec2(540, 360)));
        Assert.False(OverAt(new Vec2(540, 960)));
        panel.gameObject.SetActive(false);
        Assert.False(OverAt(new Vec2(540, 1560)));
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_run()
    {
        using var ui = new UiScene();
        var button = ui.AddButton("b", Vec2.Zero, new Vec2(200, 200));
        var ran = false;
        // Added first on purpose: the second listener runs only if the exception does not end the
        // round of calls.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran = true);
        ui.Click(new Vec2(540, 960));
        Assert.True(ran);
        // The exception does not come out of Click; it shows up in the host's count and log
        // instead.
        Assert.Equal(1, ui.Host.ExceptionCount);
        Assert.True(ui.Host.Log.Contains("boom"));
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners()
    {
        using var ui = new UiScene();
        var original = ui.AddButton("b", new Vec2(-200, 0), new Vec2(100, 100));
        var log = new List<string>();
        original.onClick.AddListener(() => log.Add("wired"));
        // The copy takes over the "wired" listener, but a listener added to it later must not
        // reach the original.
        var copy = EngineObject.Instantiate(original.gameObject, ui.Canvas.transform).GetComponent<Button>()!;
        ((RectTransform)copy.transform).anchoredPosition = new Vec2(200, 0);
        copy.onClick.AddListener(() => log.Add("copy only"));

        // The buttons lie 200 to each side of the centre, at 340 and 740. The first click logs
        // "wired" from the original, the second "wired" and "copy only" from the copy.
        ui.Click(new Vec2(340, 960));
        ui.Click(new Vec2(740, 960));
        Assert.Equal(new[] { "wired", "wired", "copy only" }, log);
    }
}
