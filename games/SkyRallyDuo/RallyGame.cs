using System.Numerics;
using Data;
using Engine;
using ZoltKit;

namespace SkyRallyDuo;

/// <summary>The sample game's own component: it shows on screen that the game runs, asks for the two players
/// to be detected, asks the camera manager to draw the detections into the camera picture (shown in the
/// scene's corner), and draws the skeleton of every person that the pose events bring over the game, upright:
/// the pose view space (1920 by 1080, y upwards) is fitted to the screen (y downwards), so y is flipped. Only
/// the keypoints scoring at least <see cref="MinScore"/> are drawn, and a bone only between two of them: the
/// estimation still places the points it does not see (the legs of a player shown down to the waist), mostly
/// at the picture's edge. A person whose scores are all 0 is an empty slot (nobody there) and is not drawn.</summary>
public sealed class RallyGame : Component
{
    private const float ViewWidth = 1920f;
    private const float ViewHeight = 1080f;
    private const float PointSize = 12f;
    private const float LineDot = 5f;

    /// <summary>The players the game is made for.</summary>
    private const int Players = 2;

    /// <summary>The skeleton's lines as pairs of keypoint indices (<see cref="posenetJointPoint"/>).</summary>
    private static readonly (posenetJointPoint From, posenetJointPoint To)[] Bones =
    [
        (posenetJointPoint.nose, posenetJointPoint.rightEye), (posenetJointPoint.nose, posenetJointPoint.leftEye),
        (posenetJointPoint.rightEye, posenetJointPoint.rightEar), (posenetJointPoint.leftEye, posenetJointPoint.leftEar),
        (posenetJointPoint.rightShoulder, posenetJointPoint.leftShoulder),
        (posenetJointPoint.rightShoulder, posenetJointPoint.rightElbow), (posenetJointPoint.leftShoulder, posenetJointPoint.leftElbow),
        (posenetJointPoint.rightElbow, posenetJointPoint.rightWrist), (posenetJointPoint.leftElbow, posenetJointPoint.leftWrist),
        (posenetJointPoint.rightShoulder, posenetJointPoint.rightWaist), (posenetJointPoint.leftShoulder, posenetJointPoint.leftWaist),
        (posenetJointPoint.rightWaist, posenetJointPoint.leftWaist),
        (posenetJointPoint.rightWaist, posenetJointPoint.rightKnee), (posenetJointPoint.leftWaist, posenetJointPoint.leftKnee),
        (posenetJointPoint.rightKnee, posenetJointPoint.rightAnkle), (posenetJointPoint.leftKnee, posenetJointPoint.leftAnkle),
    ];

    private readonly GuiStyle pointStyle = new() { Background = new Color(1f, 0.85f, 0.1f) };
    private readonly GuiStyle headStyle = new() { Background = new Color(1f, 0.2f, 0.9f) };
    private readonly GuiStyle lineStyle = new() { Background = new Color(0.2f, 0.95f, 0.95f) };
    private List<List<PosePoint>> persons = new();

    public string Title = "";

    /// <summary>The least score a keypoint needs to be drawn, and a bone at both its ends.</summary>
    public float MinScore = 0.3f;

    public int FramesRun { get; private set; }

    /// <summary>Pose events received since the scene started.</summary>
    public int PosesReceived { get; private set; }

    /// <summary>The keypoints drawn in the last GUI pass.</summary>
    public int PointsDrawn { get; private set; }

    /// <summary>Where a point of the pose view space lies on a screen of the given size (y downwards).</summary>
    public static Vector2 ToScreen(Vector3 pos, float screenWidth, float screenHeight) =>
        new(pos.X * screenWidth / ViewWidth, (ViewHeight - pos.Y) * screenHeight / ViewHeight);

    protected override void OnCreate()
    {
        TypeEventSystem.Global.Register<MoveNetMultiPosePoint>(OnPoses).UnRegisterWhenSceneNodeDestroyed(SceneObject);

        // The camera manager then draws boxes, skeletons and keypoints into the picture the corner shows.
        ServerData.isDrawPoseOnView = true;
    }

    protected override void OnStart() => World.Log.Info($"{Title} runs");

    protected override void OnFrame()
    {
        if (FramesRun == 0)
        {
            // In the first frame every object of the scene has started, WQEventMain's handler with it; the
            // camera manager takes the count when the camera starts, five seconds into the scene.
            TypeEventSystem.Global.Send(new 设置识别人数 { 识别人数 = Players });
        }

        FramesRun++;
    }

    protected override void OnDestroyed() => ServerData.isDrawPoseOnView = false;

    protected override void OnGuiPass()
    {
        var gui = World.Gui;
        gui.Label(new Rect(24, 24, 480, 40), $"{Title} runs");
        float width = World.Screen.Width;
        float height = World.Screen.Height;
        int drawn = 0;
        foreach (var person in persons)
        {
            if (person.Count < Bones.Length + 1 || person.All(p => p.Score == 0))
            {
                continue;
            }

            foreach (var (from, to) in Bones)
            {
                if (Seen(person[(int)from]) && Seen(person[(int)to]))
                {
                    DrawLine(gui, ToScreen(person[(int)from].Pos, width, height), ToScreen(person[(int)to].Pos, width, height));
                }
            }

            for (int k = 0; k < person.Count; k++)
            {
                if (!Seen(person[k]))
                {
                    continue;
                }

                var at = ToScreen(person[k].Pos, width, height);
                var style = k <= (int)posenetJointPoint.leftEar ? headStyle : pointStyle;
                gui.Box(new Rect(at.X - (PointSize / 2), at.Y - (PointSize / 2), PointSize, PointSize), "", style);
                drawn++;
            }
        }

        PointsDrawn = drawn;
    }

    private bool Seen(PosePoint point) => point.Score >= MinScore;

    private void DrawLine(ImmediateGui gui, Vector2 a, Vector2 b)
    {
        int steps = Math.Clamp((int)(Vector2.Distance(a, b) / (LineDot * 0.8f)), 1, 400);
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            gui.Box(new Rect(p.X - (LineDot / 2), p.Y - (LineDot / 2), LineDot, LineDot), "", lineStyle);
        }
    }

    private void OnPoses(MoveNetMultiPosePoint poses)
    {
        PosesReceived++;
        persons = poses.MultiPosePointList ?? new List<List<PosePoint>>();
    }
}
