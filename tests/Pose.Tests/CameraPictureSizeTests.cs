/*
 * Checks that a camera delivering 512x512 photos still fills the 1280x720 preview, for both a
 * sample device and an image-folder device. The feed reports the requested size, and its texture
 * must match the preview pixel for pixel.
 */
using Data;
using Engine;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class CameraPictureSizeTests
{
    private static readonly string Photos = Path.Combine(AppContext.BaseDirectory, "photos");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_whose_pictures_are_another_size_still_fills_the_preview_at_the_requested_size(bool sample)
    {
        // 512x512 photos against the manager's 1280x720 request.
        var device = sample ? CameraDevice.Sample(CameraDeviceLists.SampleName, true, Photos) : CameraDeviceLists.ImageFolder(Photos)[0];
        using var scene = new CameraScene(new[] { device });

        ServerData.cameraStatus = 1;
        var feed = ServerData.webCamTexture!;
        // Stopping on a frame with a new picture means that feed and preview are compared at the
        // moment of a copy.
        scene.FramesUntil(() => feed.PictureCount >= 2 && feed.HasNewPicture);

        var preview = scene.Manager.getTexture()!;
        Assert.Equal((1280, 720), (feed.Width, feed.Height));
        Assert.Equal(feed.Texture!.GetPixels32(), preview.GetPixels32());
        // Two blank textures would also be equal, so the number of distinct colours shows that a
        // photo arrived.
        Assert.True(preview.GetPixels32().Distinct().Count() > 100, "the preview shows a photo, not a flat picture");
        Assert.DoesNotContain(scene.Pose.Texts, l => l.Contains("not copied into the preview"));
    }
}
