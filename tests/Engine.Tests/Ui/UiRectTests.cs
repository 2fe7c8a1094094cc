/*
 * Checks where UI rects land by setting anchors, pivot, position and size in a UiScene and reading
 * back world rects, corners and anchored values. Expected numbers are in world space, with the
 * origin at the lower left and y pointing up, whereas UiScene.Box takes its top coordinate
 * downwards from the upper edge of the screen. Each test builds and disposes its own scene, 1000 x
 * 500 unless it gives another size. AssertRect and AssertNear supply the tolerance for results
 * that pass through float arithmetic.
 */
using System.Numerics;
using Engine;

namespace Tests.Ui;

public class UiRectTests
{
    /// <summary>
    /// The rect's size is the span between the anchors plus sizeDelta, and its pivot sits at the
    /// same fraction of that span, moved by anchoredPosition. In the last row the anchors span x
    /// 250 to 750 and the full height, so the size is 500 + 0 by 500 - 100. Pivot (0, 0) then
    /// starts at (250, 0) and moves by 10 to (260, 0). Where both anchors coincide, as in the first
    /// three rows, the span is zero and sizeDelta is the size itself.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect in a 1000 x 500 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(200, 100), new Rect(20, 370, 200, 100) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 50), new Rect(940, 10, 50, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 960, 480) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 40), new Rect(0, 455, 1000, 40) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(10, 0), new(0, -100), new Rect(260, 0, 500, 400) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rect_in_its_parent(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var ui = new UiScene();
        var rect = ui.World.CreateUiObject("r", ui.Root);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;

        AssertRect(expected, rect.WorldRect);
    }

    [Fact]
    public void Offsets_are_the_corners_distances_from_the_anchors_and_write_through()
    {
        using var ui = new UiScene();
        var rect = ui.World.CreateUiObject("r", ui.Root);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.2f, 0.7f);
        // With the anchors on the parent's corners the offsets act as insets: x runs from 10 to
        // 1000 - 30 = 970 and y from 20 to 500 - 40 = 460. SizeDelta is OffsetMax minus OffsetMin,
        // hence (-40, -60). Writing OffsetMax must leave OffsetMin as it was, and the uneven pivot
        // shows up a setter that shifts the position without weighing it by the pivot.
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);

        AssertRect(new Rect(10, 20, 960, 440), rect.WorldRect);
        AssertNear(new Vector2(-40, -60), rect.SizeDelta);
        AssertNear(new Vector2(10, 20), rect.OffsetMin);
        AssertNear(new Vector2(-30, -40), rect.OffsetMax);
    }

    [Fact]
    public void Children_follow_their_parent_when_the_screen_is_resized()
    {
        using var ui = new UiScene();
        var corner = ui.World.CreateUiObject("top right", ui.Root);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(100, 40);
        corner.AnchoredPosition = new Vector2(-10, -10);
        var strip = ui.World.CreateUiObject("strip", corner);
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = Vector2.Zero;
        strip.SizeDelta = new Vector2(0, 5);

        // The corner's pivot goes to (1600 - 10, 900 - 10) = (1590, 890), so its 100 x 40 rect
        // starts at (1490, 850). The strip stretches along its parent's lower edge and has to
        // follow, although nothing on it was written. The anchored position is an input to the
        // layout, so a resize must not change it.
        ui.Backend.SetScreenSize(1600, 900);
        ui.Frame();

        AssertRect(new Rect(1490, 850, 100, 40), corner.WorldRect);
        AssertRect(new Rect(1490, 850, 100, 5), strip.WorldRect);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
    }

    [Fact]
    public void Writing_the_world_or_local_position_moves_the_anchored_position()
    {
        using var ui = new UiScene();
        var rect = ui.Box("r", 100, 100, 50, 50);

        // The anchor is the screen's upper-left corner at (0, 500), so a pivot at y 200 gives an
        // anchored y of 200 - 500 = -300.
        rect.Position = new Vector3(300, 200, 0); // the pivot, here the upper-left corner
        AssertNear(new Vector2(300, 150), rect.WorldRect.Min);
        Assert.Equal(new Vector2(300, -300), rect.AnchoredPosition);

        rect.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(305, -300), rect.AnchoredPosition);
    }

    [Fact]
    public void A_new_parent_keeps_the_world_place_and_rebases_the_anchors()
    {
        using var ui = new UiScene();
        var panel = ui.Box("panel", 500, 100, 400, 300);
        var item = ui.Box("item", 600, 150, 50, 50);

        item.SetParent(panel);

        // In world terms the panel's upper-left corner is (500, 400) and the item's is (600, 350).
        // The item keeps its anchors, which now refer to the panel, so only its anchored position
        // changes, to (100, -50). Moving the panel by 10 then proves that the item really hangs
        // from it.
        AssertRect(new Rect(600, 300, 50, 50), item.WorldRect);
        Assert.Equal(new Vector2(100, -50), item.AnchoredPosition);
        panel.AnchoredPosition += new Vector2(10, 0);
        Assert.Equal(610, item.WorldRect.X, 3);
    }

    [Fact]
    public void A_negative_x_scale_mirrors_the_rect_about_its_pivot()
    {
        using var ui = new UiScene();
        var rect = ui.World.CreateUiObject("mirrored", ui.Root);
        rect.Pivot = new Vector2(0.25f, 0.5f);
        rect.SizeDelta = new Vector2(100, 20);
        Span<Vector3> before = stackalloc Vector3[4];
        rect.GetWorldCorners(before);

        // The pivot lies at x 500, a quarter of the way along the width, so the rect reaches from
        // 475 to 575 before the flip and from 425 to 525 after it. Corners keep their identity
        // when mirrored: index 0 is still the rect's own lower-left corner and index 1 its
        // lower-right. The two probes at 440 and 560 swap sides, so a hit test that ignored the
        // negative scale would fail both.
        rect.LocalScale = new Vector3(-1, 1, 1);
        Span<Vector3> after = stackalloc Vector3[4];
        rect.GetWorldCorners(after);

        Assert.Equal(new Vector3(475, 240, 0), before[0]);
        Assert.Equal(new Vector3(525, 240, 0), after[0]); // the lower-left corner now lies on the right
        Assert.Equal(new Vector3(425, 240, 0), after[1]);
        Assert.True(rect.ContainsWorldPoint(new Vector2(440, 250)));
        Assert.False(rect.ContainsWorldPoint(new Vector2(560, 250)));
    }

    /// <summary>
    /// The width and height ratios are blended by their base-2 logarithms, not directly. For 1080 x
    /// 1080 the ratios are 0.5625 and 1, and a match of 0.5 gives the square root of 0.5625 = 0.75,
    /// where a plain average would give 0.78125. The match of 3 must act as 1.
    /// </summary>
    public static TheoryData<int, int, float, float> ScalerCases => new()
    {
        // screen width, height, reference 1920 x 1080, match -> scale
        { 1920, 1080, 0, 1f },
        { 1280, 720, 0, 2f / 3 },
        { 1080, 1080, 0, 0.5625f },
        { 1080, 1080, 1, 1f },
        { 1080, 1080, 0.5f, 0.75f },
        { 1080, 1080, 3, 1f },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void The_scaler_matches_width_or_height_in_powers_of_two(int width, int height, float match, float scale)
    {
        using var ui = new UiScene(width, height);
        var scaler = ui.Root.Owner.AddComponent<UiScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = match;
        ui.Frame();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // Canvas.Size is in reference units while the root's world rect stays in pixels: 1280
        // pixels at scale 2/3 make 1920 units.
        Assert.Equal(width / scale, ui.Canvas.Size.X, 2);
        Assert.Equal(height / scale, ui.Canvas.Size.Y, 2);
        AssertRect(new Rect(0, 0, width, height), ui.Root.WorldRect);
    }

    [Fact]
    public void A_document_gives_objects_rects_and_names_the_ui_components()
    {
        using var ui = new UiScene();
        // The panel lists offsetMax ahead of the anchors, so the result must not depend on the
        // order of the entries, and its "position" must give way to "rect". The offsets leave 10
        // to 990 by 10 to 490. The label has no anchors and falls back to the panel's centre,
        // (500, 250): moved by (5, 6) and less half of 80 x 20, it starts at (465, 246). Types are
        // named once by short name and once in full.
        var doc = SceneDocument.Parse("""
            { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Panel", "position": [999, 999, 0],
                  "rect": { "offsetMax": [-10, -10], "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [10, 10] },
                  "components": [ { "type": "Image", "fields": { "Color": [0, 1, 0] } } ],
                  "children": [ { "name": "Label", "rect": { "anchoredPosition": [5, 6], "sizeDelta": [80, 20] },
                                  "components": [ { "type": "Engine.Text", "fields": { "Value": "好", "FontSize": 20 } } ] } ] } ] } ] }
            """, "ui.json");
        ui.World.Scenes.RegisterBuiltIn("UiDoc", doc);
        ui.World.Scenes.Load("UiDoc");
        ui.Frame();

        var panel = ui.World.FindObject("Panel")!;
        AssertRect(new Rect(10, 10, 980, 480), ((UiRect)panel.Transform).WorldRect);
        Assert.Equal(Color.Green, panel.GetComponent<Image>()!.Color);
        AssertRect(new Rect(465, 246, 80, 20), ((UiRect)panel.Transform.Find("Label")!).WorldRect);
        Assert.Contains("好", ui.Backend.DrawnTexts());
    }

    [Fact]
    public void A_rect_entry_the_document_does_not_know_is_refused_by_name()
    {
        using var ui = new UiScene();
        var doc = SceneDocument.Parse("""{ "objects": [ { "name": "A", "rect": { "anchorMin": [0, 0], "size": [1, 2] } } ] }""", "bad.json");

        // Parsing accepts the unknown entry; the refusal comes when the scene is built, and must
        // name both the entry and the document.
        var e = Assert.Throws<DocumentException>(() => DocumentBuilder.BuildScene(ui.World, doc, ui.World.Scenes.ActiveScene, null));

        Assert.Contains("'size'", e.Message);
        Assert.Contains("bad.json", e.Message);
    }

    /// <summary>
    /// A NaN distance compares as false, so it fails the check instead of slipping through.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
            MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
