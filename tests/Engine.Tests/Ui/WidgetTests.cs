/*
 * Exercises the slider, dropdown and input field through their properties, through documents and
 * through simulated input. Listeners collect what each widget reports, so the tests check the
 * number and order of events as well as the final value. Input given to the headless backend is
 * seen by the widgets when a frame runs; UiScene.Click runs one itself, while PressPointer, Type
 * and PressKey need a Frame call after them.
 */
using System.Numerics;
using Engine;

namespace Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Out-of-range values go to the nearer end, and whole numbers are rounded, 4.6 to 5. NaN needs
    /// a case of its own because it compares false with both limits, so a clamp made of plain
    /// comparisons would let it through; it must become the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(-5f, 5f, false, -9f, -5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void A_slider_keeps_its_value_in_range(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiScene();
        var slider = ui.Add<Slider>(ui.Box("slider", 0, 0, 100, 10));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_slider_reports_each_change_once_and_not_a_repeated_value()
    {
        using var ui = new UiScene();
        var slider = ui.Add<Slider>(ui.Box("slider", 0, 0, 100, 10));
        var seen = new List<float>();
        slider.ValueChanged.AddListener(seen.Add);

        // Of four writes two are reported. The repeated 0.5 changes nothing, and the silent write
        // moves the value without an event. The final 2 is reported as 1, the value after clamping
        // to the default maximum, not the one that was asked for.
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.SetValueSilently(0.7f);
        slider.Value = 2;

        Assert.Equal([0.5f, 1f], seen);
    }

    [Fact]
    public void A_slider_from_a_document_keeps_a_value_set_before_its_range()
    {
        using var ui = new UiScene();
        var doc = SceneDocument.Parse("""
            { "objects": [ { "name": "s", "rect": {}, "components": [ { "type": "Slider", "fields": { "Value": 7, "MaxValue": 10 } } ] } ] }
            """, "slider.json");
        DocumentBuilder.BuildScene(ui.World, doc, ui.World.Scenes.ActiveScene, null);

        // The document gives Value before MaxValue. Clamping 7 for good against the default
        // maximum of 1 would lose it before the limit of 10 arrives.
        Assert.Equal(7, ui.World.FindComponent<Slider>()!.Value);
    }

    [Fact]
    public void Dragging_across_a_slider_sets_the_value_and_moves_its_fill()
    {
        using var ui = new UiScene();
        var track = ui.Box("track", 100, 100, 200, 20);
        ui.Add<Image>(track);
        var fill = ui.World.CreateUiObject("fill", track);
        var slider = ui.Add<Slider>(track);
        slider.FillRect = fill;
        slider.MaxValue = 100;
        var seen = new List<float>();
        slider.ValueChanged.AddListener(seen.Add);

        // The track covers x 100 to 300, so 150 is a quarter of the way, 25, and 250 is three
        // quarters, 75. The release at 400 lies beyond the track and must still count, clamped to
        // 100: the slider follows the pointer it was pressed with. The fill shows the value
        // through the x of its upper anchor.
        ui.Backend.PressPointer(ui.Screen(150, 110));
        ui.Frame();
        ui.Backend.MovePointer(ui.Screen(250, 110));
        ui.Frame();
        ui.Backend.ReleasePointer(ui.Screen(400, 110));
        ui.Frame();

        Assert.Equal([25f, 75f, 100f], seen);
        Assert.Equal(new Vector2(1, fill.AnchorMax.Y), fill.AnchorMax);
    }

    [Fact]
    public void A_dropdown_clamps_its_value_and_reports_changes_only()
    {
        using var ui = new UiScene();
        var dropdown = ui.Add<Dropdown>(ui.Box("dropdown", 0, 0, 100, 30));
        var caption = ui.Add<Text>(ui.Box("caption", 0, 0, 100, 30, (UiRect)dropdown.Transform));
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["一", "二", "三"]);
        var seen = new List<int>();
        dropdown.ValueChanged.AddListener(seen.Add);

        // With three options, 9 is clamped to index 2, which is already chosen, so nothing is
        // reported. The -1 becomes 0, which is a change.
        dropdown.Value = 2;
        dropdown.Value = 9;
        dropdown.Value = -1;

        Assert.Equal([2, 0], seen);
        Assert.Equal("一", caption.Value);
    }

    [Fact]
    public void A_dropdown_opens_on_click_chooses_an_option_and_closes()
    {
        using var ui = new UiScene();
        var rect = ui.Box("dropdown", 100, 100, 200, 30);
        ui.Add<Image>(rect);
        var dropdown = ui.Add<Dropdown>(rect);
        dropdown.ItemHeight = 20;
        dropdown.AddOptions(["a", "b", "c"]);
        var seen = new List<int>();
        dropdown.ValueChanged.AddListener(seen.Add);

        // A click flips IsExpanded within its own frame, while the list is looked for only after
        // one more frame, both when it is drawn and when it must be gone. The second opening shows
        // that a click elsewhere closes the list without another report.
        ui.Click(150, 110);
        Assert.True(dropdown.IsExpanded);
        ui.Frame();
        Assert.Contains("c", ui.Backend.DrawnTexts());

        ui.Click(150, 130 + 45); // the third row: 130 to 150 is "a", 150 to 170 "b", 170 to 190 "c"
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], seen);
        ui.Frame();
        Assert.Null(ui.World.FindObject("Dropdown List"));

        ui.Click(150, 110);
        ui.Click(800, 400); // anywhere else closes without a choice
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void An_input_field_takes_typing_while_edited_and_reports_the_end()
    {
        using var ui = new UiScene();
        var rect = ui.Box("field", 0, 0, 200, 30);
        ui.Add<Image>(rect);
        var field = ui.Add<InputField>(rect);
        var shown = ui.Add<Text>(ui.Box("text", 0, 0, 200, 30, rect));
        field.TextDisplay = shown;
        field.MaxLength = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        field.EditingEnded.AddListener(ends.Add);

        ui.Backend.Type("ignored");
        ui.Frame();
        Assert.Equal("", field.Value);

        ui.Click(10, 10);
        Assert.True(field.IsEditing);
        // Four characters and then four more meet the limit of six, so "ef" is cut off and the
        // backspace removes the "d". Each frame's input gives one change event. The "|" belongs to
        // the display while editing and must not reach Value. The text typed before the click is
        // dropped, not kept for later.
        ui.Backend.Type("下载ab");
        ui.Frame();
        ui.Backend.Type("cdef");
        ui.Frame();
        ui.Backend.PressKey(Key.Backspace);
        ui.Frame();
        Assert.Equal("下载abc|", shown.Value);

        ui.Backend.PressKey(Key.Enter);
        ui.Frame();

        Assert.False(field.IsEditing);
        Assert.Equal(["下载ab", "下载abcd", "下载abc"], changes);
        Assert.Equal(["下载abc"], ends);
        Assert.Equal("下载abc", shown.Value);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_editing()
    {
        using var ui = new UiScene();
        var rect = ui.Box("field", 0, 0, 200, 30);
        ui.Add<Image>(rect);
        var field = ui.Add<InputField>(rect);
        var ends = new List<string>();
        field.EditingEnded.AddListener(ends.Add);
        field.Value = "x";

        // The second click on the same field must neither stop the editing nor report an end; only
        // the press outside its 200 x 30 rect does, and just once.
        ui.Click(10, 10);
        ui.Click(10, 10);
        Assert.True(field.IsEditing);
        ui.Click(500, 400);

        Assert.False(field.IsEditing);
        Assert.Equal(["x"], ends);
    }
}
