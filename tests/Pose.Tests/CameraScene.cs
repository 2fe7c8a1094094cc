using System.Numerics;
using Data;
using Engine;
using Pose;
using ZoltKit;

namespace Pose.Tests;

/// <summary>A pose world with the scene a camera manager needs: "MoveNetHelper" (1920 wide) centred in a
/// 2000-wide parent, so the pose view space's offset is 40, and the manager on its own object. Every
/// <see cref="MoveNetMultiPosePoint"/> sent is recorded. With a photo, the only camera is a front-facing
/// image-folder camera of that photo (or of <see cref="LineFigures"/>), and the manager asks for its size.</summary>
internal sealed class CameraScene : IDisposable
{
    public const float Offset = 40;

    /// <summary>The "photo" of a 1280 × 720 line drawing of a stick figure.</summary>
    public const string LineFigures = "line-figure.png";

    private readonly string? photoFolder;

    public CameraScene(IReadOnlyList<CameraDevice>? devices = null, bool withHelper = true, string? photo = null)
    {
        Pose = new PoseWorld();
        if (photo is not null)
        {
            photoFolder = Directory.CreateTempSubdirectory("pose-photo").FullName;
            if (photo == LineFigures)
            {
                Photos.SavePng(Photos.LineFigures(1280, 720, 640), 1280, 720, Path.Combine(photoFolder, photo));
            }
            else
            {
                File.Copy(Photos.PathOf(photo), Path.Combine(photoFolder, photo));
            }

            devices = CameraDeviceLists.ImageFolder(photoFolder);
        }

        if (devices is not null)
        {
            CameraSystem.Of(World).Devices = devices;
        }

        if (withHelper)
        {
            var canvas = World.CreateObject("Canvas");
            UiRect.Ensure(canvas).SizeDelta = new Vector2(1920 + (2 * Offset), 1080);
            var helper = World.CreateObject("MoveNetHelper", canvas.Transform);
            UiRect.Ensure(helper).SizeDelta = new Vector2(1920, 1080);
        }

        ManagerObject = World.CreateObject("CameraManager");
        Manager = ManagerObject.AddComponent<CameraManager>();
        if (photo is not null && photo != LineFigures)
        {
            var image = Photos.Load(photo);
            Manager.textureWidth = image.Width;
            Manager.textureHeight = image.Height;
        }

        TypeEventSystem.Global.Register<MoveNetMultiPosePoint>(r => Records.Add(r.MultiPosePointList));
        World.Frame();
    }

    public PoseWorld Pose { get; }

    public World World => Pose.World;

    public SceneObject ManagerObject { get; }

    public CameraManager Manager { get; }

    public List<List<List<PosePoint>>> Records { get; } = new();

    /// <summary>Runs frames until <paramref name="done"/> holds (the worker runs in real time; no time is asserted).</summary>
    public void FramesUntil(Func<bool> done)
    {
        Assert.True(SpinWait.SpinUntil(() =>
        {
            World.Frame();
            return done();
        }, TimeSpan.FromSeconds(60)), "the condition was not met");
    }

    public void Dispose()
    {
        if (!ManagerObject.IsDestroyed)
        {
            World.Destroy(ManagerObject);
            World.Frame();
        }

        Pose.Dispose();
        if (photoFolder is not null)
        {
            Directory.Delete(photoFolder, recursive: true);
        }
    }
}
