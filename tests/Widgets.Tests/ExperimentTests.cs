/*
 * Runs small experimental components in a headless world: rigTest, which throws clones of a
 * template, DrawCanvasRectangle, which fits a rectangle to three world points, and three
 * components expected to log nothing. Scene supplies the screen and main camera that the throwing
 * and rectangle tests measure against. A throw takes two frames, one with J pressed and one with
 * it released, after which the clone is found through its PhysicsBody.
 */
using System.Numerics;
using Engine;
using Tests;

namespace Widgets.Tests;

public sealed class ExperimentTests
{
    /// <summary>
    /// Parsing the template puts no body into the world, so each PhysicsBody a test finds is a
    /// clone.
    /// </summary>
    private const string Ball = """{ "objects": [ { "name": "Ball", "components": [ { "type": "Engine.PhysicsBody", "fields": {} } ] } ] }""";

    [Fact]
    public void The_throw_test_halves_the_game_speed_and_clones_its_template_beside_itself_on_a_j_release()
    {
        using var test = new TestWorld();
        var backend = Scene(test);
        var parent = test.World.CreateObject("Holder");
        // The doubled parent scale tells local from world values: the clone must keep a local
        // scale of one under this parent and still land on the thrower's world position.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var thrower = test.World.CreateObject("Thrower", parent.Transform);
        thrower.Transform.Position = new Vector3(1, -2, 0);
        thrower.AddComponent<rigTest>().jjjsd = ObjectTemplate.Parse("Ball", Ball);
        test.Frames(1);
        Assert.Equal(0.5f, test.World.Time.Scale);

        backend.PressKey(Key.J);
        test.Frames(1);
        // Holding the key for a frame must not clone anything; the clone belongs to the release.
        Assert.Empty(test.World.FindComponents<PhysicsBody>());
        backend.ReleaseKey(Key.J);
        test.Frames(1);

        var ball = Assert.Single(test.World.FindComponents<PhysicsBody>());
        Assert.Equal("Ball(Clone)", ball.Name);
        Assert.Same(parent.Transform, ball.Transform.Parent);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, -2, 0), ball.Transform.Position) < 1e-5f);
    }

    /// <summary>
    /// The visible half width is 5 * 1280 / 720, about 8.9 units, so x = -20 and x = 20 lie off
    /// screen on either side. There the sideways push reaches up to 8 back towards the centre. At x
    /// = 0 it reaches up to 4, and to the left only, so the centre counts with the right-hand side.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f, 0f)]
    [InlineData(-20f, 0f, 8f)]
    [InlineData(20f, -8f, 0f)]
    public void A_clone_is_thrown_up_and_towards_the_centre_line_harder_from_further_out(float x, float lowest, float highest)
    {
        using var test = new TestWorld();
        var backend = Scene(test);
        // A fixed seed makes the 40 throws repeatable, which the check on their spread at the end
        // relies on.
        test.World.Random = new Random(7);
        var thrower = test.World.CreateObject("Thrower");
        thrower.Transform.Position = new Vector3(x, 0, 0);
        thrower.AddComponent<rigTest>().jjjsd = ObjectTemplate.Parse("Ball", Ball);
        test.Frames(1);

        var pushes = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            backend.PressKey(Key.J);
            test.Frames(1);
            backend.ReleaseKey(Key.J);
            test.Frames(1);
            // Earlier clones stay in the world, so the last body found is taken as the one just
            // thrown. Velocity times mass gives back the push, whatever mass the body has.
            var newest = test.World.FindComponents<PhysicsBody>()[^1];
            pushes.Add(newest.Velocity * newest.Mass);
        }

        Assert.Equal(40, test.World.FindComponents<PhysicsBody>().Length);
        Assert.All(pushes, p =>
        {
            Assert.InRange(p.X, lowest, highest);
            Assert.InRange(p.Y, 10, 14);
            Assert.Equal(0, p.Z);
        });
        // Staying in range would also hold for a constant push, so the extremes must lie more than
        // three quarters of the range apart: over 3 for a range of 4, over 6 for a range of 8.
        Assert.True(pushes.Max(p => p.X) - pushes.Min(p => p.X) > (highest - lowest) * 0.75f, "the sideways push spans its range");
    }

    [Fact]
    public void On_a_screen_one_pixel_wide_every_clone_counts_as_on_the_centre_line()
    {
        using var test = new TestWorld();
        var backend = Scene(test, width: 1);
        test.World.Random = new Random(3);
        test.World.CreateObject("Thrower").AddComponent<rigTest>().jjjsd = ObjectTemplate.Parse("Ball", Ball);
        test.Frames(1);

        for (int i = 0; i < 20; i++)
        {
            backend.PressKey(Key.J);
            test.Frames(1);
            backend.ReleaseKey(Key.J);
            test.Frames(1);
            var push = test.World.FindComponents<PhysicsBody>()[^1].Velocity;
            // Checked before the range so that a NaN or infinite push fails with its value in the
            // message. The range is that of the x = 0 case above.
            Assert.True(float.IsFinite(push.X), $"push {push}");
            Assert.InRange(push.X, -4, 0);
        }
    }

    /// <summary>
    /// One world unit is 72 screen pixels, and the canvas is 1.5 times the screen, so a unit spans
    /// 108 canvas units. A maps to (960, 540) and B to (960, 810). In the third case C maps to
    /// (480, 540), which is (-480, -270) from B: a length of 550.727 at -150.642 degrees. In the
    /// last case C equals B, so width and angle are both 0.
    /// </summary>
    [Theory]
    [InlineData(4.4444447f, 2.5f, 480f, 0f)]
    [InlineData(0f, 5f, 270f, 90f)]
    [InlineData(-4.4444447f, 0f, 550.727f, -150.642f)]
    [InlineData(0f, 2.5f, 0f, 0f)]
    public void The_rectangle_sits_at_a_and_spans_b_to_c_across_and_a_to_b_upwards(float cx, float cy, float width, float degrees)
    {
        using var test = new TestWorld();
        Scene(test);
        var canvas = test.World.CreateUiObject("Canvas");
        canvas.SetSize(new Vector2(1920, 1080));
        var fitted = test.World.CreateUiObject("Fitted");
        var drawer = test.World.CreateObject("Drawer").AddComponent<DrawCanvasRectangle>();
        drawer.canvasRect = canvas;
        drawer.rectTransform = fitted;
        drawer.pointA = Vector3.Zero;
        drawer.pointB = new Vector3(0, 2.5f, 0);
        drawer.pointC = new Vector3(cx, cy, 0);

        test.Frames(1);

        Assert.Equal(new Vector2(960, 540), drawer.WorldToCanvasPosition(Vector3.Zero));
        Assert.True(Vector3.Distance(new Vector3(960, 540, 0), fitted.Position) < 1e-3f, $"at {fitted.Position}");
        var expectedWidth = Vector2.Distance(drawer.WorldToCanvasPosition(drawer.pointC), new Vector2(960, 810));
        Assert.Equal(expectedWidth, fitted.Size.X, 2);
        // The last argument is the number of decimals compared: the table's width only has to
        // agree to a whole unit, while the width computed from the mapped points must agree to two
        // decimals.
        Assert.Equal(width, fitted.Size.X, 0);
        Assert.Equal(270f, fitted.Size.Y, 2);
        Assert.Equal(degrees, NormalisedDegrees(EulerMath.ToEuler(fitted.Rotation).Z), 1);
    }

    [Fact]
    public void The_empty_developer_components_run_through_their_hooks()
    {
        using var test = new TestWorld();
        var obj = test.World.CreateObject("Empty");
        obj.AddComponent<Test>();
        obj.AddComponent<testssss>();
        obj.AddComponent<CanvasHelper>();

        test.Frames(3);

        // Several frames give the hooks time to run; a single captured log message fails the test.
        Assert.Empty(test.Texts);
    }

    /// <summary>A screen 720 pixels high (1280 wide unless given) seen by an orthographic main camera of half height 5 at the origin.</summary>
    private static HeadlessBackend Scene(TestWorld test, int width = 1280)
    {
        var backend = new HeadlessBackend(width, 720);
        test.World.AttachRenderer(backend);
        var camera = test.World.CreateObject("Main Camera");
        camera.Tag = RenderCamera.MainCameraTag;
        var lens = camera.AddComponent<RenderCamera>();
        lens.Orthographic = true;
        // A half height of 5 shows 10 units over 720 pixels, or 72 pixels per unit; the expected
        // numbers in the rectangle and throw tests depend on it.
        lens.OrthographicSize = 5;
        return backend;
    }

    /// <summary>
    /// Brings an angle given as 0 to 360 into the signed form used by the test data, for example
    /// 209.358 to -150.642. Angles of 180 or less, negative ones included, pass unchanged.
    /// </summary>
    private static float NormalisedDegrees(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
