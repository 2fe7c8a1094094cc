/*
 * Plays folders of image files through a CameraFeed and checks which pictures appear, in what
 * order and size, and what is logged about the rest. Each test writes its files into a temporary
 * folder of its own, points the camera system's devices at a folder, then creates a feed, plays it
 * and runs frames. At the requested 30 pictures a second one falls due every second frame, so six
 * frames cover three pictures. File names start with digits because name order decides which
 * picture opens the feed and which come later.
 */
using Engine;

namespace Tests.Cameras;

public sealed class ImageSequenceTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private readonly TestWorld t = new();
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the random name gives each case an
    /// empty folder.
    /// </summary>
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
        // Written out of name order and with one upper-case extension, so the expected sequence
        // needs sorting by name and an extension match that ignores case; notes.txt must not take
        // a turn.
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
            // Pictures arrive on only some of the frames; reading the texture just then records
            // each picture once instead of once a frame.
            if (feed.HasNewPicture)
            {
                shown.Add(feed.Texture!.GetPixel(0, 0));
            }
        }

        // The fourth and fifth entries show the step from the last file back to the first.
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

        // Texture rows count from the bottom, so in a picture three rows high the top one is y =
        // 2.
        Assert.Equal(Red, feed.Texture!.GetPixel(0, 2));
        Assert.Equal(Blue, feed.Texture.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(false, "holds no PNG or JPEG images")]
    [InlineData(true, "does not exist")]
    public void A_folder_without_images_logs_an_error_naming_it_and_the_camera_does_not_play(bool missing, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "no pictures here");
        // The folder "gone" is never created; the other case uses the real folder, which holds
        // only a text file.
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
        // The broken file uses up its turn but is not counted, so three turns give two pictures.
        Assert.Equal(2, feed.PictureCount);
        Assert.Equal(Red, feed.Texture!.GetPixel(1, 1));
        Assert.Contains(t.Texts, l => l.Contains("2.jpg") && l.Contains("cannot be read"));
    }

    /// <summary>
    /// Filling 1280x720 from 640x480 means doubling to 1280x960 and cutting 240 rows, 120 at each
    /// end, which are 60 rows of the source. The green and white halves meet at column 640 of the
    /// result, so the columns read, 600 and 680, lie 40 to either side of it.
    /// </summary>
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
        // Green, white and any blend of the two have G at least as high as R and B, so a trace of
        // red or blue would break this.
        Assert.DoesNotContain(picture.GetPixels32(), c => c.B > c.G || c.R > c.G); // the cut red and blue bands show nowhere
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("socket")]
    [InlineData("device")]
    [InlineData("dangling link")]
    [InlineData("folder")]
    [InlineData("link to a picture")]
    public void Only_regular_files_and_links_to_them_play_and_nothing_else_is_opened(string kind)
    {
        // The odd entry sorts first: without a requested size the first image's header gives the feed's size.
        string outside = Path.Combine(folder, "elsewhere");
        // A subfolder of the played folder: its blue.png must not play by itself, so blue can be
        // seen only through the link.
        Directory.CreateDirectory(outside);
        PngFile.Solid(Path.Combine(outside, "blue.png"), 8, 6, Blue);
        string odd = Path.Combine(folder, "0.png");
        using var entry = SpecialFiles.Make(kind, odd, Path.Combine(outside, "blue.png"));
        // Opening a FIFO to read waits until something opens it to write, so a feed that did open
        // this entry could hang the test; the ten-second release is there for that.
        using var release = SpecialFiles.ReleaseReadersAfter(TimeSpan.FromSeconds(10), odd);
        PngFile.Solid(Path.Combine(folder, "1.png"), 8, 6, Red);
        PngFile.Solid(Path.Combine(folder, "2.png"), 8, 6, Green);
        using var feed = Feed();
        feed.Play();

        var shown = Shown(feed, 3);

        // The link plays as the picture it leads to and comes first. Any other kind is left out of
        // the round, so the third picture is 1.png again.
        Assert.Equal(kind == "link to a picture" ? new[] { Blue, Red, Green } : new[] { Red, Green, Red }, shown);
        Assert.Equal((8, 6), (feed.Width, feed.Height));
        // An entry left out this way is not logged, unlike a regular file that fails to decode.
        Assert.DoesNotContain(t.Texts, l => l.Contains("0.png"));
    }

    [Fact]
    public void An_image_that_became_a_fifo_after_the_folder_was_opened_is_skipped_at_once()
    {
        PngFile.Solid(Path.Combine(folder, "1.png"), 8, 6, Red);
        string second = Path.Combine(folder, "2.png");
        PngFile.Solid(second, 8, 6, Green);
        CameraSystem.Of(t.World).Devices = CameraDeviceLists.ImageFolder(folder);
        using var feed = new CameraFeed(null, 8, 6, 30);
        feed.Play();
        // Swapped after Play, when 2.png was still a regular file, so the kind of file has to be
        // checked again when its turn comes.
        File.Delete(second);
        SpecialFiles.MakeFifo(second);
        using var release = SpecialFiles.ReleaseReadersAfter(TimeSpan.FromSeconds(10), second);

        t.Frames(6); // three pictures due: 1.png, the FIFO, 1.png again

        Assert.True(feed.IsPlaying);
        Assert.Equal(2, feed.PictureCount);
        Assert.Contains(t.Texts, l => l.Contains("2.png") && l.Contains("not a regular file"));
    }

    /// <summary>
    /// The 4097x4096 case is a single column wider than the 4096x4096 header that passes the size
    /// check in the test of unreadable pictures below.
    /// </summary>
    [Theory]
    [InlineData("2.png", 15000, 15000)] // about 30 KiB of real picture data
    [InlineData("2.png", 4097, 4096)]
    [InlineData("2 header only.png", 15000, 15000)]
    [InlineData("2.jpg", 20000, 20000)] // a small JPEG whose frame header says so
    public void A_picture_whose_header_gives_too_many_pixels_is_refused_before_it_is_decoded(string name, int width, int height)
    {
        // The small picture sorts first and gives the feed its size, so the oversized one is met
        // while playing and only skipped.
        PngFile.Solid(Path.Combine(folder, "1.png"), 4, 4, Red);
        string huge = Path.Combine(folder, name);
        MakePictureOfSize(huge, width, height);
        using var feed = Feed();
        feed.Play();

        t.Frames(6); // three pictures due: 1.png, the huge one, 1.png again

        Assert.True(feed.IsPlaying);
        Assert.Equal(2, feed.PictureCount);
        Assert.Contains(t.Texts, l => l.Contains($"'{huge}' cannot be read: too large ({width}x{height} pixels"));
    }

    /// <summary>
    /// The first case is a small file that passes a check of file length, so the inflated amount
    /// must be limited: 10x10 RGBA needs 10 rows of 41 bytes, 410 in all, against 64 MiB. The
    /// second is stopped by its length alone: 268435456 bytes of data plus 57 for the signature,
    /// the chunk framing and the header.
    /// </summary>
    [Theory]
    [InlineData("data of 64 MiB", "the picture data inflates to more than its 10x10 pixels need")]
    [InlineData("sparse data of 256 MiB", "too large a file (268435513 bytes; a picture file has at most 83886080)")]
    public void A_picture_whose_data_would_take_more_than_its_size_needs_is_refused_before_it_is_decoded(string kind, string reason)
    {
        PngFile.Solid(Path.Combine(folder, "1.png"), 4, 4, Red);
        string hostile = Path.Combine(folder, "2.png");
        if (kind.StartsWith("sparse", StringComparison.Ordinal))
        {
            PngFile.WithSparseData(hostile, 16, 16, 256L << 20);
        }
        else
        {
            File.WriteAllBytes(hostile, PngFile.Inflating(10, 10, 64L << 20)); // about 64 KiB on the disk
        }

        using var feed = Feed();
        feed.Play();

        t.Frames(6); // three pictures due: 1.png, the hostile one, 1.png again

        Assert.True(feed.IsPlaying);
        Assert.Equal(2, feed.PictureCount);
        Assert.Contains(t.Texts, l => l.EndsWith($"the camera image '{hostile}' cannot be read: {reason}", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sizes also reach the edges of the seven passes. At 37 pixels wide and one bit each, the
    /// first pass has rows of 5 bits in one byte; at 5x3, the third pass starts at row 4 and so has
    /// no rows.
    /// </summary>
    [Theory]
    [InlineData(13, 7, 8, 6, 0x80)] // RGBA, half transparent grey
    [InlineData(37, 23, 1, 0, 0xFF)] // one bit a pixel, white: rows of the passes end on part of a byte
    [InlineData(5, 3, 16, 2, 0x40)] // 16 bits a channel RGB
    public void An_interlaced_picture_plays(int width, int height, byte bits, byte colourType, byte sample)
    {
        File.WriteAllBytes(Path.Combine(folder, "a.png"), PngFile.Interlaced(width, height, bits, colourType, sample));
        using var feed = Feed();
        feed.Play();
        t.Frames(2);

        Assert.Equal(1, feed.PictureCount);
        Assert.Equal((width, height), (feed.Width, feed.Height));
        // A set bit widens to 255. A 16-bit sample is made of two equal bytes, so it comes down to
        // that same byte.
        byte expected = bits == 1 ? (byte)255 : sample;
        // Of the colour types used here only 6 carries alpha; the others must come out opaque.
        var alpha = colourType == 6 ? sample : (byte)255;
        Assert.All(feed.Texture!.GetPixels32(), c => Assert.Equal(new Color32(expected, expected, expected, alpha), c));
    }

    [Fact]
    public void Each_unreadable_picture_is_logged_once_in_words_and_again_only_when_its_file_changes()
    {
        PngFile.Solid(Path.Combine(folder, "1.png"), 4, 4, Red);
        string png = Path.Combine(folder, "2.png");
        string jpeg = Path.Combine(folder, "3.jpg");
        string huge = Path.Combine(folder, "4.png");
        byte[] whole = File.ReadAllBytes(Path.Combine(folder, "1.png"));
        byte[] photo = File.ReadAllBytes(CameraPixelsTests.Fixture);
        // The last 20 bytes are the 12-byte IEND chunk, the 4-byte check sum of IDAT and the final
        // 4 bytes of the picture data.
        File.WriteAllBytes(png, whole[..(whole.Length - 20)]); // cut in its picture data
        File.WriteAllBytes(jpeg, photo[..100]); // cut in a table before the frame header
        // The stored block promises 65535 bytes and only 93 follow, while the header gives a size
        // that is still accepted, so the failure comes from the data and not from the size check.
        File.WriteAllBytes(huge, PngFile.WithData(4096, 4096, CutZlibData(100)));
        using var feed = Feed();
        feed.Play();

        t.Frames(80); // forty pictures due: ten rounds of the four

        // Only 1.png can be shown, once in each of the ten rounds.
        Assert.Equal(10, feed.PictureCount);
        string device = CameraDeviceLists.ImageFolder(folder)[0].Name;
        // Each bad file came due ten times but is logged once, so a failure is remembered until
        // the file changes.
        Assert.Equal(3, t.Texts.Count(l => l.Contains("cannot be read")));
        Assert.Equal(
            new[] { png, jpeg, huge }.Select(f => $"the camera '{device}' skipped a picture: the camera image '{f}' cannot be read: the picture data ends early"),
            t.Texts.Where(l => l.Contains("cannot be read")));

        // Changed files are read again: a whole picture now plays, another cut is reported once more.
        PngFile.Solid(png, 4, 4, Green);
        // Still broken, but now 30 bytes long instead of 100, which makes it a changed file. 4.png
        // is left alone and must stay silent.
        File.WriteAllBytes(jpeg, photo[..30]);
        // Cleared before more frames run, so that the last check sees only lines logged after the
        // files changed.
        t.Log.ClearCaptured();
        var shown = Shown(feed, 4); // one round: 1.png and the mended 2.png

        // The eighty frames ended on a whole round, so 1.png is next. The two bad files show
        // nothing, so four pictures reach into a second round and stop before 3.jpg comes due
        // again.
        Assert.Equal(new[] { Red, Green, Red, Green }, shown);
        Assert.Equal(new[] { $"the camera '{device}' skipped a picture: the camera image '{jpeg}' cannot be read: the picture data ends early" }, t.Texts.Where(l => l.Contains("cannot be read")));
    }

    [Fact]
    public void A_file_name_with_control_characters_is_written_out_in_its_log_line()
    {
        PngFile.Solid(Path.Combine(folder, "1.png"), 4, 4, Red);
        File.WriteAllBytes(Path.Combine(folder, "2 bad\n[Error] FORGED: x\u0085.png"), new byte[] { 1, 2, 3 });
        using var feed = Feed();
        feed.Play();

        t.Frames(4);

        // Exactly one line may match, so a name that broke the message apart or had it logged
        // twice would fail here.
        string line = Assert.Single(t.Texts, l => l.Contains("cannot be read"));
        Assert.Contains(@"2 bad\n[Error] FORGED: x\u0085.png' cannot be read: not a PNG or JPEG picture", line);
        Assert.DoesNotContain(t.Texts, l => l.Any(char.IsControl));
    }

    [Fact]
    public void A_picture_of_the_largest_size_plays_and_a_first_picture_above_it_stops_the_camera_playing()
    {
        PngFile.Blank(Path.Combine(folder, "1.png"), CameraFeed.MaxSize, CameraFeed.MaxSize);
        using (var feed = Feed())
        {
            feed.Play();
            t.Frames(2);
            Assert.Equal(1, feed.PictureCount);
            Assert.Equal((CameraFeed.MaxSize, CameraFeed.MaxSize), (feed.Width, feed.Height));
        }

        // This name sorts before 1.png, so the oversized picture now opens the folder. With no
        // size requested, its header would have to give the feed's size, so playing is refused
        // outright instead of the picture being skipped.
        PngFile.HeaderOnly(Path.Combine(folder, "0.png"), 15000, 15000);
        using var refused = Feed();
        refused.Play();

        // No frame has run yet: the refusal happens within Play.
        Assert.False(refused.IsPlaying);
        Assert.Contains(t.Texts, l => l.Contains("cannot play") && l.Contains("0.png' cannot be read: too large"));
    }

    /// <summary>The first <paramref name="length"/> bytes of a zlib stream: its header, then a stored block cut short.</summary>
    internal static byte[] CutZlibData(int length) =>
        new byte[] { 0x78, 0x01, 0x00, 0xFF, 0xFF, 0x00, 0x00 }.Concat(new byte[length - 7]).ToArray();

    /// <summary>A picture file whose header gives that size: a real 1-bit PNG, an empty PNG, or the JPEG fixture with its size changed.</summary>
    internal static void MakePictureOfSize(string path, int width, int height)
    {
        // The name chooses the kind of file. "header only" must be tested before the fallback,
        // since those names end in .png like the real pictures.
        if (path.EndsWith(".jpg", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, CameraPixelsTests.FixtureOfSize(width, height));
        }
        else if (path.Contains("header only", StringComparison.Ordinal))
        {
            PngFile.HeaderOnly(path, width, height);
        }
        else
        {
            PngFile.Blank(path, width, height);
        }
    }

    /// <summary>
    /// Runs frames until count new pictures have appeared and returns the bottom-left pixel of
    /// each. It gives up after 100 frames, about 50 turns, so a stalled feed yields a short list
    /// that fails the caller's comparison instead of looping for ever.
    /// </summary>
    private List<Color32> Shown(CameraFeed feed, int count)
    {
        var shown = new List<Color32>();
        for (int frame = 0; shown.Count < count && frame < 100; frame++)
        {
            t.Frames(1);
            if (feed.HasNewPicture)
            {
                shown.Add(feed.Texture!.GetPixel(0, 0));
            }
        }

        return shown;
    }

    /// <summary>
    /// Sets the world's devices to the test folder and returns a feed the caller must dispose.
    /// Width and height of 0 request no size, so the first image gives it; tests that need a fixed
    /// size build their own feed.
    /// </summary>
    private CameraFeed Feed()
    {
        CameraSystem.Of(t.World).Devices = CameraDeviceLists.ImageFolder(folder);
        return new CameraFeed(null, 0, 0, 30);
    }
}
