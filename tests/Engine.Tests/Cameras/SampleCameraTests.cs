/*
 * Tests the sample camera in two ways: directly, by asking a SampleCameraSource for its photo
 * layout at a given time, and end to end, by playing a CameraFeed in a TestWorld. The feed tests
 * first put a sample device into the world's device list, then create and play the feed; the
 * picture test also runs frames before it reads the texture. xUnit creates a new instance for each
 * test, so the world in t is not shared between tests.
 */
using Engine;

namespace Tests.Cameras;

public sealed class SampleCameraTests : IDisposable
{
    private static readonly string Photos = Path.Combine(AppContext.BaseDirectory, "photos");
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_photos_fill_most_of_the_pictures_height_and_drift_across_it()
    {
        var source = new SampleCameraSource(Photos);
        Assert.Equal((1280, 720), source.Open(1280, 720, 30));

        var start = source.Layout(1280, 720, 0);
        var later = source.Layout(1280, 720, SampleCameraSource.SwaySeconds / 4);

        Assert.Equal(2, start.Count);
        Assert.All(start, p => Assert.True(p.Height >= 720 / 2, $"a photo {p.Height} rows high"));
        Assert.True(later[0].X - start[0].X > 50, $"moved from {start[0].X} to {later[0].X}");
        // X may reach 1280 - Width at most, which puts a photo's right edge exactly on the
        // picture's edge.
        Assert.All(later, p => Assert.InRange(p.X, 0, 1280 - p.Width));
    }

    [Fact]
    public void The_sample_camera_shows_the_photos_upright_and_the_same_time_gives_the_same_picture()
    {
        CameraSystem.Of(t.World).Devices = new[] { CameraDevice.Sample(CameraDeviceLists.SampleName, true, Photos) };
        using var feed = new CameraFeed(null, 1280, 720, 30);
        feed.Play();
        t.Frames(2);
        var picture = feed.Texture!.GetPixels32();

        // The photo's top rows and bottom rows differ in brightness; in the picture (row 0 at the bottom) the
        // photo's highest rows must be like the file's top rows.
        var file = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Photos, "astronaut.png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Averages R + G + B (0 to 765) over whole rows, counted from the top; a pixel takes four
        // bytes, and its alpha is left out.
        double FileRows(int from, int to) => Enumerable.Range(from, to - from).SelectMany(r => Enumerable.Range(0, file.Width).Select(c => (r * file.Width) + c)).Average(i => file.Data[4 * i] + file.Data[(4 * i) + 1] + file.Data[(4 * i) + 2]);
        double fileTop = FileRows(0, 20);
        double fileBottom = FileRows(file.Height - 20, file.Height);
        // Were both ends equally bright, the upright check below could not tell up from down.
        Assert.True(Math.Abs(fileTop - fileBottom) > 30, $"the photo's top {fileTop} and bottom {fileBottom}");

        var photo = new SampleCameraSource(Photos);
        photo.Open(1280, 720, 30);
        // The layout must be for the moment the picture shows, or x would miss the drifting
        // photo's columns.
        var (x, width, height) = photo.Layout(1280, 720, 1.0 / 30)[0];
        double PictureRows(int from, int to) => Enumerable.Range(from, to - from).SelectMany(r => Enumerable.Range(x, width).Select(c => picture[(r * 1280) + c])).Average(c => c.R + c.G + c.B);
        // Scales 20 file rows to the drawn size: a 512-row file drawn 600 rows high would give 20
        // * 600 / 512 = 23.
        int band = 20 * height / file.Height;
        double pictureTop = PictureRows(height - band, height);
        double pictureBottom = PictureRows(0, band);
        Assert.True(Math.Sign(fileTop - fileBottom) == Math.Sign(pictureTop - pictureBottom), $"upright: file {fileTop}/{fileBottom}, picture {pictureTop}/{pictureBottom}");
        Assert.InRange(pictureTop, fileTop - 15, fileTop + 15);
        Assert.True(picture.Distinct().Count() > 1000, "a photo, not a flat picture");

        using var other = new TestWorld();
        CameraSystem.Of(other.World).Devices = new[] { CameraDevice.Sample(CameraDeviceLists.SampleName, true, Photos) };
        // Two worlds are alive here, so this feed is told which one it belongs to.
        using var again = new CameraFeed(null, 1280, 720, 30, other.World);
        again.Play();
        other.Frames(2);
        Assert.Equal(picture, again.Texture!.GetPixels32());
    }

    [Fact]
    public void A_sample_camera_without_photos_logs_an_error_and_does_not_play()
    {
        string empty = Path.Combine(t.Root, "no-photos");
        CameraSystem.Of(t.World).Devices = new[] { CameraDevice.Sample(CameraDeviceLists.SampleName, true, empty) };
        using var feed = new CameraFeed(null, 1280, 720, 30);

        feed.Play();

        Assert.False(feed.IsPlaying);
        Assert.Contains($"the camera 'Sample Camera' cannot play: the sample camera finds no photos in '{empty}'", t.Texts);
    }
}
