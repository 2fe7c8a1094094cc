/*
 * Checks the thread that makes camera pictures and how finished pictures reach the feed on the
 * main thread. CountingSource stands in for the device: it codes the picture index as red and
 * records its calls, its threads and its disposal. With the test world's clock a source that is
 * not live is paced by frames, so results are exact. Live sources and the real clock run at their
 * own speed, so those tests wait for a condition with a 30 s limit.
 */
using Engine;

namespace Tests.Cameras;

public sealed class CaptureThreadTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Pictures_are_made_off_the_main_thread_and_a_paced_feed_gets_exactly_the_picture_that_is_due()
    {
        // The device factory hands out this same instance, so the test can inspect the source that
        // the feed uses.
        var source = new CountingSource(live: false);
        CameraSystem.Of(t.World).Devices = new[] { new CameraDevice("Counting", true, () => source) };
        using var feed = new CameraFeed(null, 4, 2, 30);
        feed.Play();

        var shown = new List<byte>();
        for (int frame = 0; frame < 12; frame++)
        {
            t.Frames(1);
            if (feed.HasNewPicture)
            {
                // Pictures are flat, so one pixel's red gives the index.
                shown.Add(feed.Texture!.GetPixel(0, 0).R);
            }
        }

        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5 }, shown); // picture k in frame 2(k + 1), none skipped, none twice
        // The capture ran on a thread other than the test's, and on one thread throughout.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, source.Threads);
        Assert.Single(source.Threads.Distinct());
    }

    [Fact]
    public void Once_asked_for_the_capture_thread_copies_each_picture_and_the_copy_is_taken_once_in_its_frame()
    {
        var source = new CountingSource(live: false);
        CameraSystem.Of(t.World).Devices = new[] { new CameraDevice("Counting", true, () => source) };
        using var feed = new CameraFeed(null, 4, 2, 30);
        feed.Play();
        using var copy = new Texture(4, 2);
        // This has eight pixels, as the picture does, so a check of the pixel count alone would
        // not tell the two shapes apart.
        using var otherSize = new Texture(2, 4);

        var copied = new List<bool>();
        // 16 frames at 30 pictures a second bring eight pictures.
        for (int frame = 0; frame < 16; frame++)
        {
            t.Frames(1);
            // Pictures have no green, so a call that reports success without writing the copy
            // leaves green 9 and fails the comparison below.
            copy.Fill(new Color32(9, 9, 9, 9));
            bool taken = feed.TryTakeCopy(copy);
            if (!feed.HasNewPicture)
            {
                // A copy can be taken only in the frame that shows its picture.
                Assert.False(taken);
                continue;
            }

            copied.Add(taken);
            if (taken)
            {
                Assert.Equal(feed.Texture!.GetPixels32(), copy.GetPixels32());
            }

            Assert.False(feed.TryTakeCopy(copy)); // once per picture
            Assert.False(feed.TryTakeCopy(otherSize));
        }

        // The first call asks for copies; the picture made meanwhile may come without one, every later one has it.
        Assert.Equal(8, copied.Count);
        Assert.False(copied[0]);
        Assert.All(copied.Skip(2), Assert.True);
    }

    [Fact]
    public void With_a_real_clock_the_capture_thread_runs_on_its_own_and_the_step_swaps_in_its_pictures()
    {
        // The fixture's world steps its own clock, so a second world with a real one is needed. It
        // is passed to the feed explicitly and shares only the log.
        using var world = new World(new RealClock(), t.Log);
        CameraSystem.Of(world).Devices = new[] { CameraDevice.Synthetic("Synthetic", true) };
        Assert.False(CameraSystem.Of(world).PacedByFrames);
        using var feed = new CameraFeed(null, 320, 180, 30, world);
        feed.Play();

        var pictures = new List<Color32[]>();
        // SpinUntil runs the condition on this thread, so frames are still stepped by the test's
        // thread. It ends at the third picture, which makes the exact PictureCount below hold.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                world.Frame();
                if (feed.HasNewPicture)
                {
                    pictures.Add(feed.Texture!.GetPixels32());
                }

                return pictures.Count >= 3;
            },
            TimeSpan.FromSeconds(30)));

        // A blank buffer swapped in would lack the head colour.
        Assert.All(pictures, p => Assert.Contains(SyntheticCameraSource.HeadColor, p));
        Assert.Equal(3, feed.PictureCount);
        Assert.Equal((320, 180), (feed.Width, feed.Height));
    }

    [Fact]
    public void A_live_device_that_fails_while_playing_stops_the_feed_with_an_error_and_nothing_is_thrown()
    {
        // Calls 1 to 3 succeed and the 4th throws on the capture thread.
        var source = new CountingSource(live: true) { FailAfter = 3 };
        CameraSystem.Of(t.World).Devices = new[] { new CameraDevice("Flaky", true, () => source) };
        using var feed = new CameraFeed(null, 4, 2, 30);
        feed.Play();

        // Which frame notices the failure depends on thread timing, so frames are stepped until
        // the feed stops.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                t.Frames(1);
                return !feed.IsPlaying;
            },
            TimeSpan.FromSeconds(30)));

        Assert.Contains("the camera 'Flaky' stopped: the device went away", t.Texts);
        // The source is closed by the failure itself, before anyone calls Stop or Dispose on the
        // feed.
        Assert.True(source.Disposed);
        t.Frames(3);
        Assert.False(feed.HasNewPicture);
    }

    [Fact]
    public void Stop_ends_the_capture_thread_before_the_source_closes()
    {
        var source = new CountingSource(live: true);
        CameraSystem.Of(t.World).Devices = new[] { new CameraDevice("Live", true, () => source) };
        using var feed = new CameraFeed(null, 4, 2, 30);
        feed.Play();
        // No frame is stepped here: a live source is captured without waiting for the world.
        Assert.True(SpinWait.SpinUntil(() => source.Calls > 2, TimeSpan.FromSeconds(30)));

        feed.Stop();
        int calls = source.Calls;
        // A live capture takes a little over 1 ms, so a thread still running would raise the count
        // many times in 50 ms.
        Thread.Sleep(50);

        Assert.True(source.Disposed);
        Assert.False(source.CalledAfterDispose);
        Assert.Equal(calls, source.Calls);
    }

    /// <summary>Picture k is a flat picture of red k; a live one delivers as fast as it is asked.</summary>
    private sealed class CountingSource(bool live) : ICameraSource
    {
        /// <summary>
        /// Raised on the capture thread and read by the test, hence the Interlocked and Volatile
        /// access.
        /// </summary>
        private int calls;

        /// <summary>
        /// The number of calls that succeed. Null means no failure, because comparing a number with
        /// null gives false.
        /// </summary>
        public int? FailAfter { get; init; }

        public List<int> Threads { get; } = new();

        public int Calls => Volatile.Read(ref calls);

        public bool Disposed { get; private set; }

        public bool CalledAfterDispose { get; private set; }

        public bool IsLive => live;

        public (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate) => (requestedWidth, requestedHeight);

        public bool Capture(Span<Color32> target, int width, int height, long index, double seconds)
        {
            // Once set this stays set, and it is recorded first so that a call that later throws
            // counts too.
            CalledAfterDispose |= Disposed;
            lock (Threads)
            {
                Threads.Add(Environment.CurrentManagedThreadId);
            }

            int n = Interlocked.Increment(ref calls);
            if (n > FailAfter)
            {
                throw new CameraException("the device went away");
            }

            if (live)
            {
                Thread.Sleep(1);
            }

            // Only the picture's own pixels are filled, since the target may be longer. The index
            // fits a byte up to 255, far beyond what the paced tests reach.
            target[..(width * height)].Fill(new Color32((byte)index, 0, 0));
            return true;
        }

        public void Dispose() => Disposed = true;
    }
}
