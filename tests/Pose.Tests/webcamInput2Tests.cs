/*
 * Runs the camera feed component in a headless world, with fake classes registered in place of the
 * host's player and camera controller. A test queues byte arrays in the controller's static queue,
 * advances the world, and then looks at the component's texture and the captured log. One world
 * frame takes one entry from the queue, so the order of queued entries is the order of events in a
 * test. The queue and the list of controllers are static and shared between tests, so FeedWorld
 * empties them before it builds anything else.
 */
using Engine;
using Pose;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class webcamInput2Tests
{
    /// <summary>
    /// Part of the message logged when a frame brings no data; the tests count it to see how often
    /// that happened.
    /// </summary>
    private const string NoData = "Failed to get camera preview texture from Android.";

    public sealed class FakeActivity
    {
    }

    public sealed class FakePlayer
    {
        public FakeActivity currentActivity = new();
    }

    /// <summary>The host's camera controller: it hands out the frames queued in <see cref="Frames"/>, one per call.</summary>
    public sealed class FakeController
    {
        /// <summary>
        /// Static because the component creates the controller itself, so a test has no instance to
        /// fill beforehand.
        /// </summary>
        public static readonly Queue<byte[]?> Frames = new();
        public static readonly List<FakeController> Made = new();

        /// <summary>
        /// Records the instance, which lets a test check how many were created and reach the one in
        /// use.
        /// </summary>
        public FakeController() => Made.Add(this);

        public List<(object Activity, int Width, int Height)> Opened { get; } = new();

        public void openCamera(object activity, int width, int height) => Opened.Add((activity, width, height));

        /// <summary>
        /// An empty queue gives null just as a queued null does, so a test that queues nothing sees
        /// a camera without data.
        /// </summary>
        public byte[]? getPreviewData() => Frames.Count > 0 ? Frames.Dequeue() : null;
    }

    /// <summary>
    /// Sets things up in a fixed order: the static lists are cleared, the world is made, the host
    /// classes are registered, and the component is added last so that it finds them when it
    /// starts.
    /// </summary>
    private sealed class FeedWorld : IDisposable
    {
        public FeedWorld(bool withController = true)
        {
            FakeController.Frames.Clear();
            FakeController.Made.Clear();
            Pose = new PoseWorld(withModel: false);
            World.Host.RegisterClass(HostInterop.PlayerClass, Player);
            if (withController)
            {
                // Registered as a type, so the component constructs its own controller; the player
                // above is registered as a ready object.
                World.Host.RegisterClass(webcamInput2.CameraControllerClass, typeof(FakeController));
            }

            Feed = World.CreateObject("Feed").AddComponent<webcamInput2>();
        }

        public PoseWorld Pose { get; }

        public World World => Pose.World;

        public FakePlayer Player { get; } = new();

        public webcamInput2 Feed { get; }

        public int Count(string text) => Pose.Texts.Count(t => t.Contains(text));

        public void Dispose() => Pose.Dispose();
    }

    /// <summary>
    /// Only the first pixel is set, to (first, 2, 3, 255), so reading pixel (0, 0) tells which
    /// frame was loaded. The length must be at least 4.
    /// </summary>
    private static byte[] Frame(byte first, int length = webcamInput2.FrameBytes)
    {
        var data = new byte[length];
        data[0] = first;
        data[1] = 2;
        data[2] = 3;
        data[3] = 255;
        return data;
    }

    [Fact]
    public void Start_opens_one_controller_at_1280_by_720_with_the_hosts_activity()
    {
        using var feed = new FeedWorld();
        feed.World.Frames(3);
        // Three frames have run, so a single instance also shows that the controller is not
        // created anew per frame.
        var controller = Assert.Single(FakeController.Made);
        Assert.Same(controller, feed.Feed.cameraPreviewManager!.Target);
        Assert.Equal(new[] { ((object)feed.Player.currentActivity, 1280, 720) }, controller.Opened);
    }

    [Fact]
    public void Each_good_frame_is_loaded_into_one_1920_by_1080_texture_and_a_frame_without_data_keeps_it()
    {
        using var feed = new FeedWorld();
        FakeController.Frames.Enqueue(null);
        feed.World.Frame();
        Assert.Null(feed.Feed.texture2Dz);
        Assert.Equal(1, feed.Count(NoData));

        FakeController.Frames.Enqueue(Frame(10));
        FakeController.Frames.Enqueue(Array.Empty<byte>());
        // Eight bytes more than needed: a frame that is too long is still accepted, unlike one
        // that is too short.
        FakeController.Frames.Enqueue(Frame(20, webcamInput2.FrameBytes + 8));
        feed.World.Frame();
        var texture = feed.Feed.texture2Dz!;
        // The texture has its own fixed size, larger than the 1280 × 720 the camera was opened
        // with.
        Assert.Equal((1920, 1080), (texture.Width, texture.Height));
        Assert.Equal(new Color32(10, 2, 3, 255), texture.GetPixel(0, 0));
        // Kept to tell a frame that loads nothing, where the version stays, from a later load,
        // where it grows.
        int version = texture.Version;
        Assert.Equal(1, feed.Count("相机在运行"));

        feed.World.Frame();
        // The empty array counts as no data, as the null did, which makes this the second message.
        Assert.Equal(2, feed.Count(NoData));
        Assert.Equal(version, texture.Version);

        feed.World.Frame();
        Assert.Same(texture, feed.Feed.texture2Dz);
        Assert.Equal(new Color32(20, 2, 3, 255), texture.GetPixel(0, 0));
        Assert.True(texture.Version > version);
    }

    [Fact]
    public void A_short_frame_is_rejected_with_an_error_and_leaves_the_texture_as_it_was()
    {
        using var feed = new FeedWorld();
        // A full picture at the size the camera was opened with is 3,686,400 bytes, still too few
        // for the larger texture.
        FakeController.Frames.Enqueue(Frame(5, 1280 * 720 * 4));
        feed.World.Frame();
        Assert.Null(feed.Feed.texture2Dz);
        Assert.Equal(1, feed.Count("cannot fill"));

        FakeController.Frames.Enqueue(Frame(6));
        FakeController.Frames.Enqueue(Frame(7, 100));
        feed.World.Frames(2);
        // The second frame held only 100 bytes. Had any of it been loaded, the first value would
        // be 7.
        Assert.Equal(new Color32(6, 2, 3, 255), feed.Feed.texture2Dz!.GetPixel(0, 0));
    }

    [Fact]
    public void Without_the_hosts_camera_class_the_start_fails_once_and_frames_read_nothing()
    {
        using var feed = new FeedWorld(withController: false);
        // Five frames but one message naming the class: the start is not tried again, and with no
        // controller the no-data message does not appear either.
        feed.World.Frames(5);
        Assert.Null(feed.Feed.cameraPreviewManager);
        Assert.Null(feed.Feed.texture2Dz);
        Assert.Equal(1, feed.Count(webcamInput2.CameraControllerClass));
        Assert.Equal(0, feed.Count(NoData));
    }
}
