/*
 * Checks what a frame draws and in which order. Each test builds a scene in a UiScene, runs Frame
 * and compares the sources recorded by the backend with the expected sequence. ElementsDrawn
 * narrows that record to UI elements where cameras and lines do not matter. NewCanvasRoot also
 * serves the pointer routing tests, since hits depend on the same canvas order.
 */
using System.Numerics;
using Engine;

namespace Tests.Ui;

public class DrawOrderTests
{
    [Fact]
    public void Elements_draw_parent_first_then_children_in_sibling_order()
    {
        using var ui = new UiScene();
        var back = ui.Add<Image>(ui.Box("back", 0, 0, 100, 100));
        // Created before its parent's next sibling and expected before it too: a parent's whole
        // subtree is drawn before the following sibling.
        var child = ui.Add<Image>(ui.Box("child", 10, 10, 10, 10, back.Rect));
        var front = ui.Add<Image>(ui.Box("front", 0, 0, 100, 100));
        var hidden = ui.Add<Image>(ui.Box("hidden", 0, 0, 100, 100));
        // Two ways to leave an element out: deactivating its object here, and disabling just the
        // component below.
        hidden.SceneObject.SetActive(false);
        var disabled = ui.Add<Image>(ui.Box("disabled", 0, 0, 100, 100));
        disabled.Enabled = false;

        ui.Frame();
        Assert.Equal([back, child, front], ElementsDrawn(ui));

        // Moving the parent to the end takes its child along, so both now follow the other image.
        back.Transform.SetAsLastSibling();
        ui.Frame();
        Assert.Equal([front, back, child], ElementsDrawn(ui));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_tree_order()
    {
        using var ui = new UiScene();
        var first = ui.Add<Image>(ui.Box("in the first canvas", 0, 0, 10, 10));
        // The canvases are made in another order than they should draw, so creation order alone
        // cannot pass the test.
        var high = NewCanvas(ui, "high", sortOrder: 5);
        var low = NewCanvas(ui, "low", sortOrder: -1);
        var same = NewCanvas(ui, "same as the first", sortOrder: 0);

        ui.Frame();

        // The sort orders are −1, 0, 0 and 5. The two canvases at 0 are tied and keep their tree
        // order.
        Assert.Equal([low, first, same, high], ElementsDrawn(ui));
    }

    [Fact]
    public void A_frame_draws_cameras_and_their_stacks_then_overlay_canvases_then_the_gui()
    {
        using var ui = new UiScene();
        var baseCamera = ui.World.CreateObject("base").AddComponent<RenderCamera>();
        baseCamera.Orthographic = true;
        baseCamera.Transform.Position = new Vector3(0, 0, -10);
        var overlayCamera = ui.World.CreateObject("overlay").AddComponent<RenderCamera>();
        overlayCamera.Kind = RenderCameraKind.Overlay;
        overlayCamera.Orthographic = true;
        overlayCamera.Transform.Position = new Vector3(0, 0, -10);
        // An overlay camera draws as part of a base camera's stack. The one created next joins no
        // stack and must be missing from CameraOrder.
        baseCamera.OverlayStack.Add(overlayCamera);
        var unstacked = ui.World.CreateObject("not in a stack").AddComponent<RenderCamera>();
        unstacked.Kind = RenderCameraKind.Overlay;
        var line = ui.World.CreateObject("line").AddComponent<Polyline>();
        line.SetPoints([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
        line.Width = 0.1f;
        var cameraCanvasRoot = ui.World.CreateUiObject("camera canvas");
        var cameraCanvas = cameraCanvasRoot.Owner.AddComponent<Canvas>();
        cameraCanvas.Mode = CanvasMode.Camera;
        cameraCanvas.Camera = baseCamera;
        var onCamera = ui.Add<Image>(ui.World.CreateUiObject("on the camera", cameraCanvasRoot));
        var overlay = ui.Add<Image>(ui.Box("overlay element", 0, 0, 10, 10));
        var gui = ui.World.CreateObject("gui").AddComponent<BoxGui>();

        ui.Frame();

        var sources = ui.Backend.DrawnSources();
        // In order: the base camera's clear, then the line and the canvas element drawn for that
        // camera, the line again for the overlay camera, the overlay canvas element, and the GUI
        // box, which has no source. The camera canvas appears once because it is tied to the base
        // camera.
        Assert.Equal<object?>([baseCamera, line, onCamera, line, overlay, null], sources);
        Assert.Equal(DrawKind.Clear, ui.Backend.LastFrame[0].Kind);
        Assert.Equal([baseCamera, overlayCamera], ui.Renderer.CameraOrder);
        // One pass per frame, however many cameras there are.
        Assert.Equal(1, gui.Passes);
    }

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_culling_mask()
    {
        using var ui = new UiScene();
        var camera = ui.World.CreateObject("camera").AddComponent<RenderCamera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.CullingMask = ui.World.Layers.Mask("Default");
        var seen = ui.World.CreateObject("seen").AddComponent<Polyline>();
        var culled = ui.World.CreateObject("culled").AddComponent<Polyline>();
        culled.SceneObject.Layer = ui.World.Layers.NumberOf("Effects");
        foreach (var l in new[] { seen, culled })
        {
            // Both lines get the same points, so the layer alone decides which of them is drawn.
            l.SetPoints([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
        }

        ui.Frame();
        Assert.Contains(seen, ui.Backend.DrawnSources());
        Assert.DoesNotContain(culled, ui.Backend.DrawnSources());

        // −1 has all bits set and therefore matches every layer.
        camera.CullingMask = -1;
        ui.Frame();
        Assert.Contains(culled, ui.Backend.DrawnSources());
    }

    [Fact]
    public void A_failing_element_is_logged_and_the_rest_of_the_frame_is_drawn()
    {
        using var ui = new UiScene();
        // Placed before the text in sibling order, so an exception that ended the drawing would
        // also lose the text.
        ui.Add<ThrowingElement>(ui.Box("broken", 0, 0, 10, 10));
        var after = ui.Add<Text>(ui.Box("after", 0, 20, 100, 20));
        after.Value = "still here";

        ui.Frame();

        Assert.Contains("still here", ui.Backend.DrawnTexts());
        Assert.Contains(ui.Log, l => l.Contains("element broke"));
    }

    /// <summary>
    /// Runs a frame of its own, so callers must run another one after adding elements before they
    /// look at the drawing.
    /// </summary>
    internal static Canvas NewCanvasRoot(UiScene ui, string name, int sortOrder)
    {
        var root = ui.World.CreateUiObject(name);
        var canvas = root.Owner.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        ui.Frame(); // placed over the screen, so that boxes can be placed in it
        return canvas;
    }

    private static Image NewCanvas(UiScene ui, string name, int sortOrder)
    {
        var canvas = NewCanvasRoot(ui, name, sortOrder);
        return ui.Add<Image>(ui.World.CreateUiObject(name + " element", canvas.Rect));
    }

    /// <summary>
    /// OfType drops cameras, lines and the null source of GUI drawing and keeps the order of the
    /// rest.
    /// </summary>
    private static List<UiElement> ElementsDrawn(UiScene ui) =>
        ui.Backend.DrawnSources().OfType<UiElement>().ToList();

    private sealed class ThrowingElement : UiElement
    {
        internal override void Draw(UiDrawContext context) => throw new InvalidOperationException("element broke");
    }

    private sealed class BoxGui : Component
    {
        public int Passes { get; private set; }

        protected internal override void OnGuiPass()
        {
            Passes++;
            // Draws something so that the GUI pass leaves an entry in the backend's record;
            // counting alone would not show its place in the order.
            World.Gui.Box(new Rect(0, 0, 10, 10), "");
        }
    }
}
