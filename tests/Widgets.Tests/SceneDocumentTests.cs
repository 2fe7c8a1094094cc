/*
 * Loads a scene written as JSON and checks that components are created from their type names, with
 * fields and references filled in. The assembly has to be registered first, then the document, and
 * only then can the scene be loaded by name. The frames that follow let the carousel place its
 * images.
 */
using System.Numerics;
using Engine;
using Tests;

namespace Widgets.Tests;

public sealed class SceneDocumentTests
{
    /// <summary>
    /// Each "ref" points to the component with the same "id", here declared further down among the
    /// children, so references must resolve after the whole tree is read. P0 alone has a position,
    /// from which the other two are placed.
    /// </summary>
    private const string Scene = """
        { "name": "Widgets",
          "objects": [
            { "name": "Ring", "rect": {},
              "components": [ { "type": "Widgets.图片滚动效果",
                  "fields": { "ImageList": [ { "ref": "i0" }, { "ref": "i1" }, { "ref": "i2" } ], "Spacing": 50, "ManuallySetTheScalingFactor": false } } ],
              "children": [
                { "name": "P0", "rect": { "anchoredPosition": [5, 6] }, "components": [ { "type": "Engine.Image", "id": "i0" } ],
                  "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Engine.Text" } ] } ] },
                { "name": "P1", "rect": {}, "components": [ { "type": "Engine.Image", "id": "i1" } ],
                  "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Engine.Text" } ] } ] },
                { "name": "P2", "rect": {}, "components": [ { "type": "Engine.Image", "id": "i2" } ],
                  "children": [ { "name": "Text", "rect": {}, "components": [ { "type": "Engine.Text" } ] } ] } ] },
            { "name": "Aids", "components": [
                { "type": "Widgets.DisplayFPS" }, { "type": "Widgets.DisplayFPS1" },
                { "type": "Widgets.ConsoleToScreen", "fields": { "fontSize": 22 } } ] } ] }
        """;

    [Fact]
    public void A_scene_document_builds_the_carousel_and_the_developer_aids_by_type_name()
    {
        using var test = new TestWorld();
        test.World.Types.Register(typeof(ConsoleToScreen).Assembly);
        test.World.Scenes.RegisterBuiltIn("Widgets", SceneDocument.Parse(Scene, "widgets.json"));
        test.World.Scenes.Load("Widgets");
        test.Frames(2);

        // If the carousel was not created, the captured log becomes the failure message and shows
        // why loading failed.
        var ring = test.World.FindComponent<图片滚动效果>() ?? throw new Xunit.Sdk.XunitException(string.Join("\n", test.Texts));
        Assert.Equal(new[] { "P0", "P1", "P2" }, ring.ImageList.Select(i => i.Name));
        // With P0 at (5, 6) and a spacing of 50, P1 lands one step right at 55. P2 lands one step
        // left at -45, because the ring wraps its last image round to the other side.
        Assert.Equal(new Vector2(55, 6), ring.ImageList[1].Rect.AnchoredPosition);
        Assert.Equal(new Vector2(-45, 6), ring.ImageList[2].Rect.AnchoredPosition);
        Assert.Equal(22, test.World.FindComponent<ConsoleToScreen>()!.fontSize);
        Assert.NotNull(test.World.FindComponent<DisplayFPS>());
        Assert.NotNull(test.World.FindComponent<DisplayFPS1>());
    }
}
