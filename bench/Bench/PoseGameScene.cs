using System.Numerics;
using Data;
using Engine;
using Pose;
using ZoltKit;

namespace Bench;

/// <summary>
/// The sample game's scene as the pose benchmarks run it, headless at 60 frames a second of game time: a
/// full-screen canvas with two images, two texts and "MoveNetHelper", the camera manager with the camera on,
/// the detection-settings receiver and a game component that draws every published keypoint in the GUI pass.
/// The camera is a still source: one 1280 by 720 picture, copied into the camera texture for each of its 30
/// pictures a second (as the image-folder camera does once its image is decoded), so a new picture arrives
/// every second frame. The pose back-end is the real NCNN back-end on the native library.
/// <para>
/// Given a camera device and a person count, the scene runs instead on the world's real clock with that
/// camera (its pictures come at its own 30 a second) and asks for that many persons, as the program does.
/// </para>
/// </summary>
internal sealed class PoseGameScene : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zolt-bench-" + Guid.NewGuid().ToString("N"));

    public PoseGameScene(CameraDevice? camera = null, int persons = 1)
    {
        Data.ProcessState.ResetForTests();
        ZoltKit.ProcessState.ResetForTests();
        IClockSource clock = camera is null ? new ManualClock(1.0 / 60) : new RealClock();
        World = new World(clock, new EngineLog { WriteToConsole = false, Capture = false })
        {
            Folders = new Folders(Path.Combine(root, "data"), null, Path.Combine(root, "cache")),
        };
        World.AttachRenderer(new HeadlessBackend(1920, 1080));
        CameraSystem.Of(World).Devices = new[] { camera ?? new CameraDevice("Still", true, () => new StillPictureSource()) };
        ServerData.detPoseNumber = persons;

        var canvas = World.CreateUiObject("Canvas");
        canvas.SizeDelta = new Vector2(1920, 1080);
        canvas.Owner.AddComponent<Canvas>();
        canvas.Owner.AddComponent<UiScaler>();
        AddImage(canvas, "Sky", new Color(0.22f, 0.52f, 0.86f, 1), new Vector2(1, 1));
        AddImage(canvas, "Ground", new Color(0.25f, 0.62f, 0.3f, 1), new Vector2(1, 0.22f));
        AddText(canvas, "Title", "SkyRallyDuo", 120);
        World.CreateUiObject("MoveNetHelper", canvas).SizeDelta = new Vector2(1920, 1080);
        AddText(canvas, "Subtitle", "双人天空拉力 · 游戏运行中", 60);
        Manager = World.CreateObject("CameraManager").AddComponent<CameraManager>();
        World.CreateObject("WQEventMain").AddComponent<WQEventMain>();
        Game = World.CreateObject("Game").AddComponent<PoseDrawingGame>();
        World.Frames(3);

        ServerData.cameraStatus = 1;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Game.PosesReceived < 3)
        {
            if (DateTime.UtcNow > until)
            {
                throw new InvalidOperationException("the pose road published nothing: is the native library built?");
            }

            World.Frame();
            Thread.Sleep(1);
        }
    }

    public World World { get; }

    public CameraManager Manager { get; }

    public PoseDrawingGame Game { get; }

    public WQPoseBase BackEnd => Manager.PoseBackEnd!;

    /// <summary>Waits (outside any measurement) until the worker is idle, so that the next frame hands over.</summary>
    public void WaitUntilIdle()
    {
        if (!SpinWait.SpinUntil(BackEnd.IsInput, TimeSpan.FromSeconds(30)))
        {
            throw new InvalidOperationException("the pose worker did not go idle");
        }
    }

    public void Dispose()
    {
        World.Destroy(Manager.SceneObject);
        World.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void AddImage(UiRect canvas, string name, Color color, Vector2 anchorMax)
    {
        var rect = World.CreateUiObject(name, canvas);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.Owner.AddComponent<Image>().Color = color;
    }

    private void AddText(UiRect canvas, string name, string value, int size)
    {
        var rect = World.CreateUiObject(name, canvas);
        rect.SizeDelta = new Vector2(1600, size + 20);
        var text = rect.Owner.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
    }

    /// <summary>Draws the keypoints of every person of the last pose event, as the sample game does.</summary>
    internal sealed class PoseDrawingGame : Component
    {
        private readonly GuiStyle pointStyle = new() { Background = new Color(1f, 0.85f, 0.1f) };
        private List<List<PosePoint>> persons = new();

        public int PosesReceived { get; private set; }

        /// <summary>The persons of the last pose event.</summary>
        public IReadOnlyList<List<PosePoint>> Persons => persons;

        protected internal override void OnCreate() =>
            TypeEventSystem.Global.Register<MoveNetMultiPosePoint>(OnPoses).UnRegisterWhenSceneNodeDestroyed(SceneObject);

        protected internal override void OnGuiPass()
        {
            var gui = World.Gui;
            float sx = World.Screen.Width / 1920f;
            float sy = World.Screen.Height / 1080f;
            foreach (var person in persons)
            {
                foreach (var point in person)
                {
                    gui.Box(new Rect((point.Pos.X * sx) - 6, (point.Pos.Y * sy) - 6, 12, 12), "", pointStyle);
                }
            }
        }

        private void OnPoses(MoveNetMultiPosePoint poses)
        {
            PosesReceived++;
            persons = poses.MultiPosePointList;
        }
    }

    /// <summary>One 1280 by 720 picture (a figure-sized block on a plain background), copied in for every picture.</summary>
    private sealed class StillPictureSource : ICameraSource
    {
        private byte[] picture = Array.Empty<byte>();

        public bool IsLive => false;

        public (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate)
        {
            const int width = 1280;
            const int height = 720;
            picture = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int at = ((y * width) + x) * 4;
                    bool figure = x is >= 560 and < 720 && y is >= 120 and < 620;
                    picture[at] = figure ? (byte)250 : (byte)34;
                    picture[at + 1] = figure ? (byte)200 : (byte)40;
                    picture[at + 2] = figure ? (byte)60 : (byte)49;
                    picture[at + 3] = 255;
                }
            }

            return (width, height);
        }

        public bool Capture(Span<Color32> target, int width, int height, long index, double seconds)
        {
            picture.AsSpan().CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(target));
            return true;
        }

        public void Dispose()
        {
        }
    }
}
