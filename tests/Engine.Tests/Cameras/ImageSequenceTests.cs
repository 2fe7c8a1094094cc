using Engine;

namespace Tests.Cameras;

public sealed class ImageSequenceTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private readonly TestWorld t = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"camera-images-{Guid.NewGuid():N}");

    public ImageSequenceTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        t.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Images_play_in_name_order_and_start_again_after_the_last()
    {
        PngFile.Solid(Path.Combine(folder, "frame-02.png"), 8, 6, Green);
        PngFile.Solid(Path.Combine(folder, "frame-03.PNG"), 8, 6, Blue);
        PngFile.Solid(Path.Combine(folder, "frame-01.png"), 8, 6, Red);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        using var feed = Feed();
        feed.Play();

        var shown = new List<Color32>();
        while (shown.Count < 5)
        {
            t.Frames(1);
            if (feed.HasNewPicture)
            {
                shown.Add(feed.Texture!.GetPixel(0, 0));
            }
        }

        Assert.Equal(new[] { Red, Green, Blue, Red, Green }, shown);
        Assert.Equal((8, 6), (feed.Width, feed.Height));
    }

    [Fact]
    public void The_top_row_of_an_image_is_the_highest_row_of_the_picture()
    {
        PngFile.Write(Path.Combine(folder, "a.png"), 4, 3, (_, yFromTop) => yFromTop == 0 ? Red : Blue);
        using var feed = Feed();
        feed.Play();
        t.Frames(2);

        Assert.Equal(Red, feed.Texture!.GetPixel(0, 2));
        Assert.Equal(Blue, feed.Texture.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(false, "holds no PNG or JPEG images")]
    [InlineData(true, "does not exist")]
    public void A_folder_without_images_logs_an_error_naming_it_and_the_camera_does_not_play(bool missing, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "no pictures here");
        string path = missing ? Path.Combine(folder, "gone") : folder;
        CameraSystem.Of(t.World).Devices = CameraDeviceLists.ImageFolder(path);
        using var feed = new CameraFeed();

        feed.Play();
        t.Frames(3);

        Assert.False(feed.IsPlaying);
        Assert.Null(feed.Texture);
        Assert.Contains(t.Texts, l => l.Contains($"'{path}'") && l.Contains(reason));
    }

    [Fact]
    public void A_broken_image_is_skipped_with_an_error_and_the_others_still_play()
    {
        PngFile.Solid(Path.Combine(folder, "1.png"), 4, 4, Red);
        File.WriteAllBytes(Path.Combine(folder, "2.jpg"), new byte[] { 1, 2, 3 });
        using var feed = Feed();
        feed.Play();

        t.Frames(6); // three pictures due: 1.png, the broken 2.jpg, 1.png again

        Assert.True(feed.IsPlaying);
        Assert.Equal(2, feed.PictureCount);
        Assert.Equal(Red, feed.Texture!.GetPixel(1, 1));
        Assert.Contains(t.Texts, l => l.Contains("2.jpg") && l.Contains("cannot be read"));
    }

    [Fact]
    public void A_640x480_image_fills_a_1280x720_request_keeping_its_shape_and_its_middle()
    {
        // From the top: 50 red rows, 380 rows green on the left half and white on the right, 50 blue rows; the
        // 60 rows cut at the top and the bottom take all of the red and the blue.
        var red = Red;
        PngFile.Write(Path.Combine(folder, "vga.png"), 640, 480, (x, y) => y < 50 ? red : y >= 430 ? Blue : x < 320 ? Green : new Color32(255, 255, 255));
        CameraSystem.Of(t.World).Devices = CameraDeviceLists.ImageFolder(folder);
        using var feed = new CameraFeed(null, 1280, 720, 30);
        feed.Play();
        t.Frames(2);

        Assert.True(feed.HasNewPicture);
        Assert.Equal((1280, 720), (feed.Width, feed.Height));
        var picture = feed.Texture!;
        Assert.Equal(Green, picture.GetPixel(0, 719));
        Assert.Equal(Green, picture.GetPixel(600, 0));
        Assert.Equal(new Color32(255, 255, 255), picture.GetPixel(1279, 360));
        Assert.Equal(new Color32(255, 255, 255), picture.GetPixel(680, 719));
        Assert.DoesNotContain(picture.GetPixels32(), c => c.B > c.G || c.R > c.G); // the cut red and blue bands show nowhere
    }

    private CameraFeed Feed()
    {
        CameraSystem.Of(t.World).Devices = CameraDeviceLists.ImageFolder(folder);
        return new CameraFeed(null, 0, 0, 30);
    }
}
