/*
 * Checks how a DrawPersonBrounds event becomes one outline per person, drawn as a polyline cut off
 * at that person's completion ratio. BoundsScene builds a fresh world with a template line, a
 * parent and a WQDrawBox, and lets one frame pass before the first event. Person and Send make the
 * input; the event goes through the process-wide TypeEventSystem.Global and is handled within the
 * call, so tests read the component's lines straight after sending. Frames are run only where the
 * 0.4 s timer or the destruction of objects matters.
 */
using System.Numerics;
using Data;
using Engine;
using Pose;
using ZoltKit;

namespace Pose.Tests;

/// <summary>
/// Events go through a process-wide event system and each scene resets process-wide state, so a
/// test running in parallel could reach this scene's components or wipe their registrations.
/// </summary>
[Collection(nameof(NativeLibraryCollection))]
public sealed class PersonBoundsOutlineTests
{
    /// <summary>
    /// Owns its PoseWorld, so a test holds it with using; otherwise the process-wide state is not
    /// reset afterwards.
    /// </summary>
    private sealed class BoundsScene : IDisposable
    {
        public BoundsScene()
        {
            Pose = new PoseWorld(withModel: false);
            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var template = World.CreateObject("PosLine", canvas.Transform);
            Template = UiRect.Ensure(template);
            // The offset and the width of 6 are distinctive values by which a copy of the template
            // can be recognised.
            Template.AnchoredPosition = new Vector2(12, -7);
            template.AddComponent<Polyline>().Width = 6;
            Parent = World.CreateObject("BoundsLineParent", canvas.Transform).Transform;
            Box = Add<WQDrawBox>("Box");
            World.Frame();
        }

        public PoseWorld Pose { get; }

        public World World => Pose.World;

        public UiRect Template { get; }

        public Transform Parent { get; }

        public WQDrawBox Box { get; }

        /// <summary>
        /// The template and parent are set before the component's first frame; a test that adds
        /// another component has to run a frame itself before sending.
        /// </summary>
        public T Add<T>(string name) where T : PersonBoundsOutline, new()
        {
            var c = World.CreateObject(name).AddComponent<T>();
            c.PosLine = Template;
            c.BoundsLineParent = Parent;
            return c;
        }

        public void Dispose() => Pose.Dispose();
    }

    /// <summary>A person whose nose is at (50, top), left ankle at (xa, 10) and right ankle at (xb, 20).</summary>
    private static List<PosePoint> Person(float xa = 100, float xb = 200, float top = 300, float score = 0.9f, float noseScore = 0.9f)
    {
        // The filler points score only 0.1 and the person is still drawn, so the outline depends
        // on the nose and the two ankles alone.
        var points = Enumerable.Range(0, 17).Select(_ => new PosePoint(0.1f, Vector3.Zero)).ToList();
        points[0] = new PosePoint(noseScore, new Vector3(50, top, 0));
        points[16] = new PosePoint(score, new Vector3(xa, 10, 0));
        points[15] = new PosePoint(score, new Vector3(xb, 20, 0));
        return points;
    }

    /// <summary>
    /// The two lists are parallel: person i is drawn up to ratio i.
    /// </summary>
    private static void Send(params (List<PosePoint> person, float ratio)[] persons) =>
        TypeEventSystem.Global.Send(new DrawPersonBrounds
        {
            PosePointList = persons.Select(p => p.person).ToList(),
            completionRatios = persons.Select(p => p.ratio).ToList(),
        });

    /// <summary>
    /// Takes a snapshot, so later events that reuse the line do not change the array.
    /// </summary>
    private static Vector3[] Points(Polyline line) => Enumerable.Range(0, line.PointCount).Select(line.GetPoint).ToArray();

    /// <summary>
    /// Each side takes a quarter of the ratio, whatever its length. For 0.3 the top side is
    /// complete and 0.05 / 0.25 = 0.2 of the next one remains: 300 - 0.2 × 290 = 242. At exactly
    /// 0.25 the second side has begun with length zero, hence the repeated corner. Above 1 the full
    /// rectangle is kept, and below 0 the line exists but has no points.
    /// </summary>
    public static TheoryData<float, Vector3[]> Cuts => new()
    {
        { 0f, new[] { new Vector3(100, 300, 0), new Vector3(100, 300, 0) } },
        { 0.25f, new[] { new Vector3(100, 300, 0), new Vector3(200, 300, 0), new Vector3(200, 300, 0) } },
        { 0.3f, new[] { new Vector3(100, 300, 0), new Vector3(200, 300, 0), new Vector3(200, 242, 0) } },
        { 1f, new[] { new Vector3(100, 300, 0), new Vector3(200, 300, 0), new Vector3(200, 10, 0), new Vector3(100, 10, 0), new Vector3(100, 300, 0) } },
        { 1.5f, new[] { new Vector3(100, 300, 0), new Vector3(200, 300, 0), new Vector3(200, 10, 0), new Vector3(100, 10, 0), new Vector3(100, 300, 0) } },
        { -0.1f, Array.Empty<Vector3>() },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_rectangle_from_the_left_ankle_corner_is_cut_at_the_ratio(float ratio, Vector3[] expected)
    {
        using var scene = new BoundsScene();
        Send((Person(), ratio));
        var line = Assert.Single(scene.Box.lines);
        var actual = Points(line);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: {actual[i]} is not {expected[i]}");
        }
    }

    /// <summary>
    /// The last side runs from y = 10 up to 300 and is 0.9996 complete, which ends at about 299.88;
    /// the outline must not snap shut before the ratio reaches 1.
    /// </summary>
    [Fact]
    public void A_ratio_just_below_1_ends_just_before_the_starting_corner()
    {
        using var scene = new BoundsScene();
        Send((Person(), 0.9999f));
        var points = Points(Assert.Single(scene.Box.lines));
        Assert.Equal(5, points.Length);
        Assert.Equal(new Vector3(100, 10, 0), points[3]);
        Assert.True(points[4].Y < 300 && points[4].Y > 299);
    }

    /// <summary>
    /// The logged count of 5 is the number of points of a closed rectangle: four corners and the
    /// start again.
    /// </summary>
    [Fact]
    public void A_line_is_a_copy_of_the_template_under_the_parent_and_the_diagnostics_are_logged()
    {
        using var scene = new BoundsScene();
        Send((Person(), 1f));
        var line = Assert.Single(scene.Box.lines);
        Assert.Equal("PosLine(Clone)", line.Name);
        Assert.Same(scene.Parent, line.Transform.Parent);
        Assert.Equal(new Vector2(12, -7), UiRect.Ensure(line.SceneObject).AnchoredPosition);
        Assert.Equal(6, line.Width);
        Assert.Equal(new[] { "开始画框1", "开始画框2", "绘制线条数:5" }, scene.Pose.Texts.Where(t => t.Contains("画框") || t.Contains("线条")));
    }

    /// <summary>
    /// The threshold is exclusive: a score must be above 0.35. One score stays at 0.9 in each case,
    /// so nose and ankles are each shown to be enough to skip the person.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.9f)]
    [InlineData(0.9f, 0.35f)]
    public void A_score_of_exactly_035_on_the_nose_or_the_ankles_skips_the_person(float ankles, float nose)
    {
        using var scene = new BoundsScene();
        Send((Person(score: ankles, noseScore: nose), 1f));
        Assert.Empty(scene.Box.lines);
    }

    [Fact]
    public void New_lines_go_to_the_end_of_the_pool_and_a_skipped_person_keeps_its_line()
    {
        using var scene = new BoundsScene();
        // Person 0 is skipped while the pool is empty, so the line made for person 1 lands at
        // index 0, not 1.
        Send((Person(score: 0.1f), 1f), (Person(xa: 1), 1f));
        var first = Assert.Single(scene.Box.lines);
        Assert.Equal(1, Points(first)[0].X);

        // Now both persons count: person 0 takes over the existing line at index 0 and person 1
        // gets a new one.
        Send((Person(xa: 2), 1f), (Person(xa: 3), 1f));
        Assert.Equal(2, scene.Box.lines.Count);
        Assert.Same(first, scene.Box.lines[0]);
        Assert.Equal(2, Points(scene.Box.lines[0])[0].X);
        Assert.Equal(3, Points(scene.Box.lines[1])[0].X);

        // Neither a skipped person nor a shorter list removes or redraws a line; both keep the
        // points of the event before.
        Send((Person(score: 0.1f), 1f));
        Assert.Equal(2, Points(scene.Box.lines[0])[0].X);
        Assert.Equal(3, Points(scene.Box.lines[1])[0].X);
    }

    /// <summary>
    /// In order: a person with 16 points instead of 17, a NaN ratio, a person without a ratio, and
    /// a null person without a ratio. None may throw or leave a line behind.
    /// </summary>
    [Fact]
    public void Persons_outside_the_contract_are_skipped()
    {
        using var scene = new BoundsScene();
        TypeEventSystem.Global.Send(new DrawPersonBrounds
        {
            PosePointList = new List<List<PosePoint>> { Person().Take(16).ToList(), Person(), Person(), null! },
            completionRatios = new List<float> { 1f, float.NaN },
        });
        Assert.Empty(scene.Box.lines);
    }

    [Fact]
    public void An_event_without_persons_clears_at_once_and_still_resets_the_timer()
    {
        using var scene = new BoundsScene();
        Send((Person(), 1f), (Person(), 1f));
        // The objects are collected first because the event empties the pool; they count as
        // destroyed after the next frame.
        var objects = scene.Box.lines.Select(l => l.SceneObject).ToList();
        scene.World.Frames(3);

        TypeEventSystem.Global.Send(new DrawPersonBrounds { PosePointList = new List<List<PosePoint>>() });
        Assert.Empty(scene.Box.lines);
        // Three frames have passed since the first event, so exactly 0.4 means the timer was set
        // anew.
        Assert.Equal(0.4f, scene.Box.showBroundTime);
        scene.World.Frame();
        Assert.All(objects, o => Assert.True(o.IsDestroyed));

        // An event with neither list set is accepted too.
        TypeEventSystem.Global.Send(new DrawPersonBrounds());
        Assert.Equal(0.4f, scene.Box.showBroundTime);
    }

    [Fact]
    public void The_lines_vanish_04_seconds_of_game_time_after_the_last_event()
    {
        using var scene = new BoundsScene();
        // Sixty frames are one second, longer than 0.4 s, so the line survives only because each
        // event restarts the timer.
        for (int i = 0; i < 60; i++)
        {
            Send((Person(xa: i), 1f));
            scene.World.Frame();
        }

        var line = Assert.Single(scene.Box.lines);
        Assert.Equal(59, Points(line)[0].X);

        // With the time scale at 0 the countdown stands still, however many frames run.
        scene.World.Time.Scale = 0;
        scene.World.Frames(60);
        Assert.Single(scene.Box.lines);

        scene.World.Time.Scale = 1;
        scene.World.Frames(22); // 0.4 s at 60 frames per second, plus the frame of the last event
        Assert.Single(scene.Box.lines);
        // 0.4 s is 24 frames. Up to here 1 + 22 = 23 have counted; three more make 26 and pass the
        // limit.
        scene.World.Frames(3);
        Assert.Empty(scene.Box.lines);
        Assert.True(line.SceneObject.IsDestroyed);
        Assert.True(scene.Box.showBroundTime <= 0);

        // After running out, the component still accepts events and starts a new countdown.
        Send((Person(), 1f));
        Assert.Single(scene.Box.lines);
        scene.World.Frames(30);
        Assert.Empty(scene.Box.lines);
    }

    /// <summary>
    /// Both components receive the same event, yet the text appears once: WQDrawBox logs it and
    /// SetBoundsLine does not.
    /// </summary>
    [Fact]
    public void Two_components_keep_their_own_pools_and_only_one_logs()
    {
        using var scene = new BoundsScene();
        var quiet = scene.Add<SetBoundsLine>("Quiet");
        scene.World.Frame();
        Send((Person(), 1f));
        Assert.Single(scene.Box.lines);
        Assert.Single(quiet.lines);
        Assert.NotSame(scene.Box.lines[0], quiet.lines[0]);
        Assert.Single(scene.Pose.Texts, t => t == "开始画框1");
    }

    /// <summary>
    /// The frame after Destroy lets the destruction take effect before the event is sent.
    /// </summary>
    [Fact]
    public void Destroying_the_component_object_ends_its_registration()
    {
        using var scene = new BoundsScene();
        scene.World.Destroy(scene.Box.SceneObject);
        scene.World.Frame();
        Send((Person(), 1f));
        Assert.Empty(scene.Box.lines);
    }
}
