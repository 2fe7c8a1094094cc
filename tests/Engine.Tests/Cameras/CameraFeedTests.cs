/*
 * Checks the camera list of a world and the feeds that play from it, using the synthetic camera. A
 * test sets up CameraSystem's device list if it needs another one, creates a CameraFeed, calls
 * Play and steps the world, which brings in pictures at the camera's rate. At 60 frames a second a
 * 30-per-second feed has its first picture after two frames, which is why many tests start with
 * t.Frames(2).
 */
using Engine;

namespace Tests.Cameras;

public sealed class CameraFeedTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_new_world_lists_one_front_facing_synthetic_camera()
    {
        var device = Assert.Single(CameraSystem.Of(t.World).Devices);

        Assert.True(device.IsFrontFacing);
        // The static list takes no world, yet must lead to the same device object.
        Assert.Same(device, Assert.Single(CameraFeed.Devices));
    }

    [Fact]
    public void The_host_replaces_the_device_list()
    {
        var cameras = CameraSystem.Of(t.World);

        cameras.Devices = CameraDeviceLists.NoFrontFacing();
        Assert.DoesNotContain(cameras.Devices, d => d.IsFrontFacing);

        var rear = CameraDevice.Synthetic("Rear", false);
        var front = CameraDevice.Synthetic("Front", true, figures: 2);
        cameras.Devices = new[] { rear, front };
        Assert.Equal(new[] { "Rear", "Front" }, cameras.Devices.Select(d => d.Name));
        Assert.Same(front, cameras.Find("Front"));
        // No name means the first device in the list, even though it faces to the rear here and a
        // front one follows.
        Assert.Same(rear, cameras.Find(null));
    }

    [Theory]
    [InlineData(true, "", "there is no camera device")]
    [InlineData(false, "Nowhere", "there is no camera device named 'Nowhere'")]
    public void A_missing_device_logs_an_error_and_the_feed_does_not_play(bool emptyList, string name, string error)
    {
        if (emptyList)
        {
            CameraSystem.Of(t.World).Devices = CameraDeviceLists.None();
        }

        using var feed = new CameraFeed(name, 320, 240);
        feed.Play();
        // Five frames would be enough for two pictures at 30 per second, so a feed that played
        // after all would show it.
        t.Frames(5);

        Assert.False(feed.IsPlaying);
        Assert.False(feed.HasNewPicture);
        Assert.Null(feed.Texture);
        Assert.Contains(t.Texts, l => l.Contains(error));
    }

    [Fact]
    public void The_requested_size_is_delivered_and_no_request_gets_the_default_size()
    {
        using var sized = new CameraFeed(null, 320, 180);
        using var unsized = new CameraFeed();
        sized.Play();
        unsized.Play();

        // The sizes are known as soon as Play returns, before any frame is stepped.
        Assert.Equal((320, 180), (sized.Width, sized.Height));
        Assert.Equal((SyntheticCameraSource.DefaultWidth, SyntheticCameraSource.DefaultHeight), (unsized.Width, unsized.Height));
    }

    [Theory]
    [InlineData(30, new[] { 2, 4, 6, 8, 10, 12 })]
    [InlineData(10, new[] { 6, 12 })]
    [InlineData(60, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(0, new[] { 2, 4, 6, 8, 10, 12 })] // no rate asked for: 30 per second
    public void A_new_picture_arrives_at_the_cameras_own_rate(int frameRate, int[] framesWithPicture)
    {
        using var feed = new CameraFeed(null, 64, 48, frameRate);
        feed.Play();

        var seen = new List<int>();
        for (int frame = 1; frame <= 12; frame++)
        {
            // The texture exists from Play on, before the first picture. Its version is read ahead
            // of the frame so that an update can be told from none.
            int version = feed.Texture!.Version;
            t.Frames(1);
            if (feed.HasNewPicture)
            {
                seen.Add(frame);
                Assert.True(feed.Texture.Version > version); // applied, so the screen gets it
            }
        }

        Assert.Equal(framesWithPicture, seen);
        Assert.Equal(framesWithPicture.Length, feed.PictureCount);
    }

    [Fact]
    public void Pictures_come_in_real_time_while_the_game_is_paused()
    {
        t.World.Time.Scale = 0;
        using var feed = new CameraFeed(null, 64, 48, 30);
        feed.Play();

        t.Frames(60);

        // 60 frames are one real second, which at 30 per second is 30 pictures although game time
        // stood still.
        Assert.Equal(30, feed.PictureCount);
    }

    [Fact]
    public void The_synthetic_figure_moves_and_the_same_time_gives_the_same_picture()
    {
        using var feed = new CameraFeed(null, 160, 120, 30);
        feed.Play();
        t.Frames(2);
        var first = feed.Texture!.GetPixels32();
        // 20 more frames bring ten more pictures, time enough for the figure to have moved.
        t.Frames(20);
        var later = feed.Texture.GetPixels32();

        Assert.NotEqual(first, later);

        // The second world has its own clock starting from the beginning, so two frames there
        // reach the same picture time as the first two frames here. The feed is given that world
        // explicitly and advances with it.
        using var other = new TestWorld();
        using var again = new CameraFeed(null, 160, 120, 30, other.World);
        again.Play();
        other.Frames(2);
        Assert.Equal(first, again.Texture!.GetPixels32());
    }

    [Fact]
    public void The_figures_head_is_in_the_upper_rows_and_its_feet_in_the_lowest()
    {
        using var feed = new CameraFeed(null, 200, 150, 30);
        feed.Play();
        t.Frames(2);
        var picture = feed.Texture!;

        var headRows = RowsWith(picture, SyntheticCameraSource.HeadColor);
        var bodyRows = RowsWith(picture, SyntheticCameraSource.BodyColor(0));

        Assert.NotEmpty(headRows);
        // Of 150 rows the head must lie above row 75, and the lowest body pixel below row 37.
        Assert.All(headRows, row => Assert.True(row > picture.Height / 2, $"head pixel in row {row}"));
        Assert.True(bodyRows.Min() < picture.Height / 4, "the feet reach the bottom quarter (row 0 is the bottom)");
        Assert.True(bodyRows.Max() < headRows.Max());
    }

    [Fact]
    public void Two_figures_stand_apart_in_the_two_halves()
    {
        // The device list has to be replaced before Play, which picks the camera from it.
        CameraSystem.Of(t.World).Devices = CameraDeviceLists.TwoFigures();
        using var feed = new CameraFeed(null, 200, 150, 30);
        feed.Play();
        t.Frames(2);
        var picture = feed.Texture!;

        // Heads share one colour, so position tells them apart; bodies have a colour per figure,
        // checked by index below.
        var headColumns = ColumnsWith(picture, SyntheticCameraSource.HeadColor);
        Assert.Contains(headColumns, x => x < picture.Width / 2);
        Assert.Contains(headColumns, x => x >= picture.Width / 2);
        Assert.NotEmpty(RowsWith(picture, SyntheticCameraSource.BodyColor(0)));
        Assert.NotEmpty(RowsWith(picture, SyntheticCameraSource.BodyColor(1)));
    }

    [Fact]
    public void Stop_ends_the_pictures_and_keeps_the_last_one()
    {
        using var feed = new CameraFeed(null, 64, 48, 60);
        feed.Play();
        t.Frames(3);
        var last = feed.Texture!.GetPixels32();

        feed.Stop();
        // At 60 per second these ten frames would have brought ten more pictures.
        t.Frames(10);

        Assert.False(feed.IsPlaying);
        Assert.False(feed.HasNewPicture);
        Assert.Equal(3, feed.PictureCount);
        Assert.Equal(last, feed.Texture.GetPixels32());
    }

    /// <summary>
    /// Rows in ascending order that hold at least one pixel of exactly this colour; a blended shade
    /// does not count. The list is empty if there is none, so check that before taking Min or Max.
    /// </summary>
    private static List<int> RowsWith(Texture picture, Color32 color) =>
        Enumerable.Range(0, picture.Height).Where(y => Enumerable.Range(0, picture.Width).Any(x => picture.GetPixel(x, y) == color)).ToList();

    private static List<int> ColumnsWith(Texture picture, Color32 color) =>
        Enumerable.Range(0, picture.Width).Where(x => Enumerable.Range(0, picture.Height).Any(y => picture.GetPixel(x, y) == color)).ToList();
}
