/*
 * Checks which control receives a pointer click when elements overlap, nest, block or are
 * transformed. Each test places buttons in a UiScene, clicks at points counted from the top left,
 * and compares the click counters. The Button helper builds a clickable rect and returns its
 * counter as a function. Screen converts such a point for calls that go straight to the backend or
 * the renderer.
 */
using System.Numerics;
using Engine;

namespace Tests.Ui;

public class PointerRoutingTests
{
    [Fact]
    public void A_click_goes_to_the_top_most_element_only()
    {
        using var ui = new UiScene();
        var (under, underClicks) = Button(ui, "under", 0, 0, 100, 100);
        var (over, overClicks) = Button(ui, "over", 50, 50, 100, 100);

        // The rects overlap from 50 to 100: the first point lies in both, the second in the lower
        // one alone, the third in neither.
        ui.Click(75, 75);
        ui.Click(25, 25);
        ui.Click(300, 300);

        Assert.Equal(1, overClicks());
        Assert.Equal(1, underClicks());
        Assert.Same(over.GetComponent<Image>(), ui.Renderer.ElementAt(ui.World, ui.Screen(75, 75)));
        Assert.Same(under.GetComponent<Image>(), ui.Renderer.ElementAt(ui.World, ui.Screen(25, 25)));
    }

    [Fact]
    public void A_higher_canvas_takes_the_pointer_before_a_later_sibling_of_a_lower_one()
    {
        using var ui = new UiScene();
        var top = DrawOrderTests.NewCanvasRoot(ui, "top", sortOrder: 3);
        var (_, lowClicks) = Button(ui, "low", 0, 0, 100, 100);
        // Both buttons cover the same area, so the canvas sort order is what decides.
        var (_, highClicks) = Button(ui, "high", 0, 0, 100, 100, top.Rect);

        ui.Click(50, 50);

        Assert.Equal(0, lowClicks());
        Assert.Equal(1, highClicks());
    }

    [Fact]
    public void A_label_passes_the_click_to_the_control_above_it_and_a_plain_panel_blocks_it()
    {
        using var ui = new UiScene();
        var (button, clicks) = Button(ui, "button", 0, 0, 100, 100);
        ui.Add<Text>(ui.Box("label", 10, 10, 80, 20, (UiRect)button.Transform)).Value = "ok";

        ui.Click(20, 20);
        Assert.Equal(1, clicks());

        // The panel is a later sibling lying over the button. It has no click handler and still
        // takes the click, so the count stays at 1.
        var panel = ui.Add<Image>(ui.Box("panel", 0, 0, 50, 50));
        ui.Click(20, 20);
        Assert.Equal(1, clicks());

        panel.ReceivesPointer = false;
        ui.Click(20, 20);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void A_release_away_from_the_pressed_control_is_no_click_and_a_disabled_control_ignores_clicks()
    {
        using var ui = new UiScene();
        var (a, aClicks) = Button(ui, "a", 0, 0, 100, 100);
        var (_, bClicks) = Button(ui, "b", 200, 0, 100, 100);

        // Press and release fall in separate frames so that the pressed state can be seen between
        // them. The release lies over the other button, which gets no click because the press did
        // not begin there.
        ui.Backend.PressPointer(ui.Screen(50, 50));
        ui.Frame();
        Assert.True(a.IsPressed);
        ui.Backend.ReleasePointer(ui.Screen(250, 50));
        ui.Frame();
        Assert.False(a.IsPressed);
        Assert.Equal(0, aClicks());
        Assert.Equal(0, bClicks());

        a.Interactable = false;
        ui.Click(50, 50);
        Assert.Equal(0, aClicks());
    }

    [Fact]
    public void Turned_and_mirrored_rects_are_hit_where_they_are_drawn()
    {
        using var ui = new UiScene();
        var (button, clicks) = Button(ui, "turned", 450, 200, 200, 20);
        button.Transform.LocalPosition = new Vector3(button.Transform.LocalPosition.X, button.Transform.LocalPosition.Y, 0);
        var rect = (UiRect)button.Transform;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Centred at 500 across and 250 down, the 200 × 20 rect covers 490–510 by 150–350 once
        // turned by 90 degrees. Mirroring about the central pivot keeps that area but reverses the
        // corner order, which a hit test must cope with.
        rect.AnchoredPosition = new Vector2(500, -250);
        rect.ZRotation = 90;
        rect.LocalScale = new Vector3(-1, 1, 1);

        ui.Click(500, 170); // inside the turned rect, above its centre
        ui.Click(580, 250); // where it lay before it was turned
        Assert.Equal(1, clicks());
    }

    private static (Button Button, Func<int> Clicks) Button(UiScene ui, string name, float x, float top, float w, float h, UiRect? parent = null)
    {
        var rect = ui.Box(name, x, top, w, h, parent);
        // The image gives the button a surface to hit; ElementAt reports this image, not the
        // button.
        ui.Add<Image>(rect);
        var button = ui.Add<Button>(rect);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // Returns a function because the counter keeps changing; a plain number would stay at the
        // 0 it had here.
        return (button, () => clicks);
    }
}
