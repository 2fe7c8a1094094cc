using System.IO.Compression;
using System.Numerics;
using Data;
using Engine;
using Tests;
using ZoltKit;

namespace Desktop.Tests;

/// <summary>
/// The sample game's skeleton drawing, run from the packed game's own code module (as the lobby loads it) in a
/// headless world whose screen is the pose view space's size, so that a point (x, y) of the pose view space is
/// drawn at (x, 1080 − y).
/// </summary>
public sealed class RallyGameTests : IDisposable
{
    private const int Width = 1920;
    private const int Height = 1080;
    private readonly TestWorld test;
    private readonly HeadlessBackend screen = new(Width, Height);

    public RallyGameTests()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
        test = new TestWorld();
        test.World.AttachRenderer(screen);
    }

    public void Dispose()
    {
        test.Dispose();
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
    }

    [Fact]
    public void Only_keypoints_scoring_at_least_0_3_are_drawn_and_bones_only_between_two_of_them()
    {
        string zip = Path.Combine(AppContext.BaseDirectory, "fileserver", "SkyRallyDuo", "Linux", "SkyRallyDuo.zip");
        byte[] image;
        using (var archive = ZipFile.OpenRead(zip))
        using (var module = new MemoryStream())
        {
            archive.GetEntry("SkyRallyDuo/Linux/HotUpdate/HotSkyRallyDuo.dll.bytes")!.Open().CopyTo(module);
            image = module.ToArray();
        }

        var type = test.World.CodeModules.Load("SkyRallyDuo", "HotSkyRallyDuo.dll.bytes", image).GetType("SkyRallyDuo.RallyGame", throwOnError: true)!;
        test.World.CreateObject("Game").AddComponent(type);
        test.Frames(1);

        // A player seen down to the waist, as on the sample camera's photos: the estimation still places the
        // knees and ankles, at the picture's bottom edge, with low scores. The elbows are on the bound.
        float[] scores = [0.9f, 0.8f, 0.8f, 0.6f, 0.6f, 0.9f, 0.9f, 0.3f, 0.29f, 0.7f, 0.7f, 0.5f, 0.5f, 0.1f, 0.2f, 0.05f, 0.0f];
        Vector3[] places =
        [
            new(960, 900, 0), new(930, 920, 0), new(990, 920, 0), new(900, 910, 0), new(1020, 910, 0),
            new(850, 800, 0), new(1070, 800, 0), new(800, 650, 0), new(1120, 650, 0), new(780, 500, 0), new(1140, 500, 0),
            new(900, 420, 0), new(1020, 420, 0), new(890, 4, 0), new(1030, 4, 0), new(880, 0, 0), new(1040, 0, 0),
        ];
        var player = scores.Zip(places, (s, p) => new PosePoint(s, p)).ToList();
        var nobody = Enumerable.Range(0, 17).Select(_ => new PosePoint(0, new Vector3(1920, 0, 0))).ToList();
        TypeEventSystem.Global.Send(new MoveNetMultiPosePoint { MultiPosePointList = [player, nobody] });
        test.Frames(1);

        var seen = Enumerable.Range(0, 17).Where(k => scores[k] >= 0.3f).ToList();
        Vector2 OnScreen(int k) => new(places[k].X, Height - places[k].Y);
        var quads = screen.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Source is null).Select(c => c.Bounds).ToList();
        // The keypoints are squares, 12 pixels wide; the bones dots, 5 wide.
        var points = quads.Where(b => b.Width > 8).Select(b => b.Center).ToList();
        var dots = quads.Where(b => b.Width <= 8).Select(b => b.Center).ToList();
        Assert.Equal(seen.Select(OnScreen).OrderBy(p => p.X).ThenBy(p => p.Y), points.OrderBy(p => p.X).ThenBy(p => p.Y));

        int[][] bones = [[0, 1], [0, 2], [1, 3], [2, 4], [5, 6], [5, 7], [6, 8], [7, 9], [8, 10], [5, 11], [6, 12], [11, 12], [11, 13], [12, 14], [13, 15], [14, 16]];
        var drawnBones = bones.Where(b => seen.Contains(b[0]) && seen.Contains(b[1])).ToList();
        Assert.Equal(10, drawnBones.Count); // all but the left elbow's two and the four of the legs
        foreach (var dot in dots)
        {
            Assert.True(
                drawnBones.Any(b => DistanceToSegment(dot, OnScreen(b[0]), OnScreen(b[1])) < 1),
                $"a bone dot at {dot} lies on no bone between two keypoints scoring at least 0.3");
        }

        foreach (var bone in drawnBones)
        {
            foreach (float t in new[] { 0f, 0.5f, 1f })
            {
                var at = Vector2.Lerp(OnScreen(bone[0]), OnScreen(bone[1]), t);
                Assert.True(dots.Any(d => Vector2.Distance(d, at) < 3), $"the bone {bone[0]}–{bone[1]} should be drawn through {at}");
            }
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (t * ab));
    }
}
