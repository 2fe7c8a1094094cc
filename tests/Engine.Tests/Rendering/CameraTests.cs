/*
 * Checks camera projection, the choice of main camera, and the order and clearing of drawn
 * cameras. Projection tests call the camera directly on a TestWorld, while drawing tests run a
 * UiScene frame and inspect the renderer's camera order or the recorded draw commands. Both get
 * their cameras from NewCamera, whose position and screen size the expected pixel values depend
 * on.
 */
using System.Numerics;
using Engine;

namespace Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The orthographic view is 10 units high, so a unit is 720 / 10 = 72 pixels and x = 5 lands at
    /// 640 + 360. In perspective, z = 10 is 20 units away, where a unit covers 360 / (20 × tan 30°)
    /// ≈ 31.177 pixels.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 5f, 640f, 360f)]
    [InlineData(true, 5f, 2.5f, 5f, 1000f, 540f)]
    [InlineData(false, 0f, 0f, 10f, 640f, 360f)]
    [InlineData(false, 1f, 1f, 10f, 640f + 31.17691f, 360f + 31.17691f)]
    public void World_points_land_on_the_screen_through_the_camera(bool orthographic, float x, float y, float z, float screenX, float screenY)
    {
        using var t = new TestWorld();
        var camera = NewCamera(t.World, orthographic);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        var viewport = camera.WorldToViewportPoint(new Vector3(x, y, z));

        Assert.Equal(screenX, screen.X, 2);
        Assert.Equal(screenY, screen.Y, 2);
        // Z carries the distance in front of the camera, which stands at z = -10; the way back
        // from the viewport needs it to recover the point.
        Assert.Equal(z + 10, screen.Z, 3);
        Assert.Equal(screenX / 1280, viewport.X, 4);
        var back = camera.ViewportToWorldPoint(viewport);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 1e-3f, $"round trip gave {back}");
    }

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward_axis()
    {
        using var t = new TestWorld();
        var camera = NewCamera(t.World, orthographic: true);
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // now looking along +x

        var screen = camera.WorldToScreenPoint(new Vector3(10, 1, 0));

        Assert.Equal(640, screen.X, 2);
        Assert.Equal(360 + 72, screen.Y, 2);
        // Depth follows the camera's forward axis, so here it comes from world x, not z.
        Assert.Equal(10, screen.Z, 3);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_base_camera_by_depth()
    {
        using var t = new TestWorld();
        var late = NewCamera(t.World, true);
        late.Depth = 2;
        var early = NewCamera(t.World, true);
        early.Depth = -1;
        var overlay = NewCamera(t.World, true);
        overlay.Kind = RenderCameraKind.Overlay;
        overlay.Depth = -5;
        // The overlay has the lowest depth, -5, yet is passed over because it is not a base
        // camera.
        Assert.Same(early, RenderCamera.Main(t.World));

        late.SceneObject.Tag = RenderCamera.MainCameraTag;
        Assert.Same(late, RenderCamera.Main(t.World));
    }

    [Fact]
    public void An_overlay_stack_draws_in_list_order_a_camera_listed_twice_draws_twice_and_only_base_cameras_clear()
    {
        using var ui = new UiScene();
        var main = NewCamera(ui.World, true);
        var second = NewCamera(ui.World, true);
        second.Depth = 1;
        var a = NewCamera(ui.World, true);
        var b = NewCamera(ui.World, true);
        a.Kind = b.Kind = RenderCameraKind.Overlay;
        main.OverlayStack.AddRange([b, a, b]);

        ui.Frame();

        // Overlays draw straight after the base camera that lists them, and only there; second
        // follows because its depth is higher than main's.
        Assert.Equal([main, b, a, b, second], ui.Renderer.CameraOrder);
        var clears = ui.Backend.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Clear).Select(c => c.Source).ToArray();
        Assert.Equal<object?>([main, second], clears);
    }

    [Fact]
    public void A_camera_clears_only_its_viewport_with_its_background()
    {
        using var ui = new UiScene(1000, 500);
        var camera = NewCamera(ui.World, true);
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 0.5f);
        camera.BackgroundColor = Color.Blue;

        ui.Frame();

        var clear = ui.Backend.LastFrame[0];
        Assert.Equal(DrawKind.Clear, clear.Kind);
        // Clip is in pixels with y from the top, so the viewport's lower right quarter starts at y
        // = 250. The 1000 × 500 size holds because Frame replaces the 1280 × 720 reported by
        // NewCamera.
        Assert.Equal(new Rect(500, 250, 500, 250), clear.Clip);
        Assert.Equal(Color.Blue, clear.Color);
    }

    internal static RenderCamera NewCamera(World world, bool orthographic)
    {
        // Sets the size at once, so projection can be tested without running a frame.
        world.Screen.ReportSize(1280, 720);
        var obj = world.CreateObject("camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<RenderCamera>();
        camera.Orthographic = orthographic;
        return camera;
    }
}
