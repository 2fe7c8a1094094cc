/*
 * Checks how WQCameraPreviews sets up the camera picture and keeps it up to date. In its first
 * frame it caps the frame rate, finds its raw image and the main camera, appends its overlay
 * cameras and begins to retry SetRawImageTexture until the camera manager has a texture. Setting
 * ServerData.cameraStatus to 1 makes that texture available in these tests. Separately,
 * SetWebCameraScreenShow events switch the raw image on and off. PreviewScene builds the objects,
 * and its options leave out one part at a time to show where the start stops.
 */
using System.Numerics;
using Data;
using Engine;
using Pose;
using ZoltKit;

namespace Pose.Tests;

/// <summary>
/// ServerData.cameraStatus, the event system and the model are shared by the whole process, so
/// these tests must not overlap with others that use them.
/// </summary>
[Collection(nameof(NativeLibraryCollection))]
public sealed class WQCameraPreviewsTests
{
    /// <summary>"MainCamera" with a base camera, a canvas with the view's object under "Holder", and a
    /// camera manager unless left out.</summary>
    private sealed class PreviewScene : IDisposable
    {
        public PreviewScene(bool withRawImage = true, bool withMainCamera = true, bool withManager = true, int overlays = 2)
        {
            Pose = new PoseWorld();
            if (withMainCamera)
            {
                Main = World.CreateObject("MainCamera").AddComponent<RenderCamera>();
                // An overlay that is there beforehand shows that the view appends to the stack
                // instead of replacing it.
                Main.OverlayStack.Add(World.CreateObject("Existing").AddComponent<RenderCamera>());
            }

            for (int i = 0; i < overlays; i++)
            {
                var overlay = World.CreateObject("Overlay" + i).AddComponent<RenderCamera>();
                overlay.Kind = RenderCameraKind.Overlay;
                Overlays.Add(overlay);
            }

            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var holder = World.CreateObject("Holder", canvas.Transform);
            ViewObject = World.CreateObject("Preview", holder.Transform);
            if (withRawImage)
            {
                Image = ViewObject.AddComponent<RawImage>();
            }

            if (withManager)
            {
                Manager = World.CreateObject("CameraManager").AddComponent<CameraManager>();
            }

            // The view is added last and gets its overlays before any frame runs, so its start
            // finds everything in place.
            View = ViewObject.AddComponent<WQCameraPreviews>();
            View.overlayCamera = Overlays;
        }

        public PoseWorld Pose { get; }

        public World World => Pose.World;

        public RenderCamera? Main { get; }

        public List<RenderCamera> Overlays { get; } = new();

        public SceneObject ViewObject { get; }

        public RawImage? Image { get; }

        public CameraManager? Manager { get; }

        public WQCameraPreviews View { get; }

        /// <summary>
        /// Rounds up to whole frames and adds one, so that at least the given time passes: with a
        /// step of 1/60 s, 0.5 s needs 30 frames and one more is run.
        /// </summary>
        public void Seconds(float seconds) => World.Frames((int)MathF.Ceiling(seconds / global::Tests.TestWorld.Step) + 1);

        public void Dispose()
        {
            // The order matters: the camera status is reset, then the manager is destroyed, and a
            // frame lets that take effect while the world still exists. A status left at 1 would
            // carry over as static state.
            ServerData.cameraStatus = 0;
            Manager?.SceneObject.World.Destroy(Manager.SceneObject);
            World.Frame();
            Pose.Dispose();
        }
    }

    [Fact]
    public void Start_caps_the_frame_rate_mirrors_the_image_stacks_the_overlays_and_clears_to_black()
    {
        using var scene = new PreviewScene();
        scene.World.Frame();

        Assert.Equal(30, scene.World.Time.TargetFrameRate);
        // The test assigns neither rawImage nor baseCamera; the view finds both itself.
        Assert.Same(scene.Image, scene.View.rawImage);
        Assert.Equal(new Vector3(-1, 1, 1), scene.Image!.Rect.LocalScale);
        Assert.Same(scene.Main, scene.View.baseCamera);
        Assert.Equal(new[] { "Existing", "Overlay0", "Overlay1" }, scene.Main!.OverlayStack.Select(c => c.Name));
        Assert.Equal(new Color(0, 0, 0, 1), scene.Main.BackgroundColor);
        Assert.Contains("Testwebcamtexture父物体:Holder", scene.Pose.Texts);
        Assert.Contains("Testwebcamtexture物体:Preview", scene.Pose.Texts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_overlay_list_is_appended_as_it_stands(int overlays)
    {
        using var scene = new PreviewScene(overlays: overlays);
        if (overlays == 1)
        {
            // Puts the same camera in twice: duplicates are kept, and an empty list leaves only
            // the existing overlay. The background turns black either way.
            scene.Overlays.Add(scene.Overlays[0]);
        }

        scene.World.Frame();
        Assert.Equal(new[] { "Existing" }.Concat(scene.Overlays.Select(c => c.Name)), scene.Main!.OverlayStack.Select(c => c.Name));
        Assert.Equal(new Color(0, 0, 0, 1), scene.Main.BackgroundColor);
    }

    [Fact]
    public void The_texture_is_bound_once_after_the_camera_starts_and_a_later_texture_is_not_taken()
    {
        using var scene = new PreviewScene();
        scene.Seconds(1);
        Assert.Null(scene.Image!.Texture);
        // While the camera is off, the view has no texture and keeps a call pending.
        Assert.True(scene.View.IsCallPending("SetRawImageTexture"));

        ServerData.cameraStatus = 1;
        var texture = scene.Manager!.getTexture();
        Assert.NotNull(texture);
        scene.Seconds(0.5f);
        Assert.Same(texture, scene.Image.Texture);
        // With no call pending any more, nothing is left to fetch another texture.
        Assert.False(scene.View.IsCallPending("SetRawImageTexture"));
    }

    /// <summary>
    /// A missing manager is no reason to give up: after three seconds the call is still pending.
    /// </summary>
    [Fact]
    public void Without_a_camera_manager_the_view_keeps_retrying()
    {
        using var scene = new PreviewScene(withManager: false);
        scene.Seconds(3);
        Assert.Null(scene.Image!.Texture);
        Assert.True(scene.View.IsCallPending("SetRawImageTexture"));
    }

    [Fact]
    public void Show_events_switch_the_raw_image_and_the_later_of_two_decides()
    {
        using var scene = new PreviewScene();
        scene.World.Frame();
        TypeEventSystem.Global.Send(new SetWebCameraScreenShow { IsShowRawImage = false });
        Assert.False(scene.Image!.Enabled);

        // Binding the texture must not switch a hidden image back on.
        ServerData.cameraStatus = 1;
        scene.Seconds(0.5f);
        Assert.NotNull(scene.Image.Texture);
        Assert.False(scene.Image.Enabled);

        // No frame runs between the two events; each is applied as it is sent, so the last one
        // stands.
        TypeEventSystem.Global.Send(new SetWebCameraScreenShow { IsShowRawImage = false });
        TypeEventSystem.Global.Send(new SetWebCameraScreenShow { IsShowRawImage = true });
        Assert.True(scene.Image.Enabled);
    }

    /// <summary>
    /// Leaving out the manager keeps the retry pending until the object is destroyed. The image
    /// stays enabled afterwards because the handler no longer acts on the event.
    /// </summary>
    [Fact]
    public void Destroying_the_object_cancels_the_pending_retry_and_a_later_show_event_is_harmless()
    {
        using var scene = new PreviewScene(withManager: false);
        scene.World.Frame();
        scene.World.Destroy(scene.ViewObject);
        scene.World.Frame();
        Assert.False(scene.View.IsCallPending("SetRawImageTexture"));
        TypeEventSystem.Global.Send(new SetWebCameraScreenShow { IsShowRawImage = false });
        Assert.True(scene.Image!.Enabled);
    }

    /// <summary>
    /// The frame rate is set before the raw image is looked for. Without the image, no camera is
    /// looked up, no overlay is added and no retry is scheduled.
    /// </summary>
    [Fact]
    public void Without_a_raw_image_the_start_stops_after_the_frame_rate()
    {
        using var scene = new PreviewScene(withRawImage: false);
        scene.Seconds(1);
        Assert.Equal(30, scene.World.Time.TargetFrameRate);
        Assert.Null(scene.View.baseCamera);
        Assert.Single(scene.Main!.OverlayStack);
        Assert.False(scene.View.IsCallPending("SetRawImageTexture"));
    }

    /// <summary>
    /// The show handler does not depend on the main camera, so events still switch the image
    /// although the texture retry was never left pending.
    /// </summary>
    [Fact]
    public void Without_MainCamera_the_start_stops_but_the_show_handler_stays()
    {
        using var scene = new PreviewScene(withMainCamera: false);
        scene.Seconds(1);
        Assert.False(scene.View.IsCallPending("SetRawImageTexture"));
        Assert.Null(scene.Image!.Texture);
        TypeEventSystem.Global.Send(new SetWebCameraScreenShow { IsShowRawImage = false });
        Assert.False(scene.Image.Enabled);
    }
}
