using Data;
using Engine;
using ZoltKit;

namespace SkyRallyDuo;

/// <summary>The sample game's own component: it shows on screen that the game runs, and draws the keypoints of
/// every person that the pose events bring (the pose view space, 1920 by 1080, fitted to the screen).</summary>
public sealed class RallyGame : Component
{
    private const float ViewWidth = 1920f;
    private const float ViewHeight = 1080f;
    private readonly GuiStyle pointStyle = new() { Background = new Color(1f, 0.85f, 0.1f) };
    private List<List<PosePoint>> persons = new();

    public string Title = "";

    public int FramesRun { get; private set; }

    /// <summary>Pose events received since the scene started.</summary>
    public int PosesReceived { get; private set; }

    /// <summary>The keypoints drawn in the last GUI pass.</summary>
    public int PointsDrawn { get; private set; }

    protected override void OnCreate() =>
        TypeEventSystem.Global.Register<MoveNetMultiPosePoint>(OnPoses).UnRegisterWhenSceneNodeDestroyed(SceneObject);

    protected override void OnStart() => World.Log.Info($"{Title} runs");

    protected override void OnFrame() => FramesRun++;

    protected override void OnGuiPass()
    {
        var gui = World.Gui;
        gui.Label(new Rect(24, 24, 480, 40), $"{Title} runs");
        float sx = World.Screen.Width / ViewWidth;
        float sy = World.Screen.Height / ViewHeight;
        int drawn = 0;
        foreach (var person in persons)
        {
            foreach (var point in person)
            {
                gui.Box(new Rect((point.Pos.X * sx) - 6, (point.Pos.Y * sy) - 6, 12, 12), "", pointStyle);
                drawn++;
            }
        }

        PointsDrawn = drawn;
    }

    private void OnPoses(MoveNetMultiPosePoint poses)
    {
        PosesReceived++;
        persons = poses.MultiPosePointList ?? new List<List<PosePoint>>();
    }
}
