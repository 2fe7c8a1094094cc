/*
 * Checks how ZoltKitUIRoot.Instance finds or makes the root, which layer a level maps to, and
 * where the screen settings end up. Reading Instance has effects: it logs, and it clones the
 * built-in root if the scene has none. KitWorld resets the process-wide state around each test, so
 * the first read in a test is a real first read.
 */
using System.Numerics;
using Engine;

namespace ZoltKit.Tests.Panels;

public sealed class ZoltKitUIRootTests : IDisposable
{
    private readonly KitWorld k = new();

    public void Dispose() => k.Dispose();

    private World World => k.World;

    [Fact]
    public void The_first_read_clones_the_built_in_root_which_stays_across_scene_loads_and_later_reads_only_log()
    {
        // The resource manager is made beforehand and the log cleared, so the texts compared next
        // come from the read of Instance alone.
        ResKit.Init();
        k.Test.Log.ClearCaptured();

        var root = ZoltKitUIRoot.Instance!;

        Assert.Equal(["执行这边?", "(Clone)ZoltKitUIRoot(Clone)", "执行这边3?False"], k.Texts);
        k.Test.Log.ClearCaptured();
        Assert.Same(root, ZoltKitUIRoot.Instance);
        Assert.Equal(["执行这边3?False"], k.Texts);

        World.Scenes.RegisterBuiltIn("Next", _ => { });
        World.Scenes.Load("Next");
        // The frames let the scene load take effect; only then does finding the root alive mean
        // that it outlived the old scene.
        k.Test.Frames(2);

        Assert.False(root.IsDestroyed);
        Assert.Single(World.FindComponents<ZoltKitUIRoot>());
        Assert.Equal("ZoltKitUIRoot", root.Name);
        var children = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Owner.Name);
        Assert.Equal(["UICamera", "Bg", "Common", "PopUI", "CanvasPanel"], children); // the layers in drawing order
        Assert.Same(root.Canvas, root.GraphicRaycaster); // the canvas takes the pointer input itself
        Assert.True(root.GraphicRaycaster.ReceivesPointer);
    }

    [Fact]
    public void A_root_in_the_loaded_scene_is_found_without_a_clone_and_the_read_makes_the_resource_manager()
    {
        var own = World.CreateObject("OwnRoot").AddComponent<ZoltKitUIRoot>();

        Assert.Same(own, ZoltKitUIRoot.Instance);

        // Only the first and last texts are pinned, because making the resource manager can log in
        // between.
        Assert.Equal("执行这边?", k.Texts[0]);
        Assert.Equal("执行这边3?False", k.Texts[^1]);
        Assert.DoesNotContain(k.Texts, t => t.StartsWith("(Clone)"));
        Assert.NotNull(World.FindObject("ResManager"));
    }

    [Theory]
    [InlineData(UILevel.Bg, "Bg")]
    [InlineData(UILevel.Common, "Common")]
    [InlineData(UILevel.PopUI, "PopUI")]
    [InlineData(UILevel.CanvasPanel, "CanvasPanel")]
    [InlineData(UILevel.Guide, null)]
    [InlineData(UILevel.Toast, null)]
    [InlineData(UILevel.AlwayBottom, null)]
    public void Each_level_has_its_layer_or_none(UILevel level, string? layer)
    {
        var parent = ZoltKitUIRoot.Instance!.GetParent(level);

        // A level without a layer gives a null parent, and the conditional access turns that into
        // the null expected by the test data.
        Assert.Equal(layer, parent?.Owner.Name);
        if (parent is not null)
        {
            Assert.Same(ZoltKitUIRoot.Instance!.Transform, parent.Parent);
        }
    }

    [Fact]
    public void Resolution_match_and_render_mode_go_to_the_scaler_canvas_and_camera()
    {
        var root = ZoltKitUIRoot.Instance!;

        root.SetResolution(1280, 720, 0.5f);
        // Overlay mode switches the camera object off. Going through it first means that camera
        // mode has to switch the camera on again, which the last assertion needs.
        root.ScreenSpaceOverlayRenderMode();
        Assert.False(root.Camera.SceneObject.ActiveSelf);
        root.ScreenSpaceCameraRenderMode();

        Assert.Equal((new Vector2(1280, 720), 0.5f), (root.GetResolution(), root.GetMatchOrWidthOrHeight()));
        Assert.Equal(CanvasMode.Camera, root.Canvas.Mode);
        Assert.Same(root.UICamera, root.Canvas.Camera);
        Assert.True(root.UICamera.IsActiveAndEnabled);
    }
}
