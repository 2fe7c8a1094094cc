using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// A physics experiment: halves the game speed at start (for good), and on each release of the J key
/// clones <see cref="jjjsd"/> beside this object and throws it upwards and towards the vertical centre line
/// of the screen, harder the further from the centre it starts. The clones must carry a physics body.
/// </summary>
public sealed class rigTest : Component
{
    public ObjectTemplate? jjjsd;

    protected override void OnStart() => World.Time.Scale = 0.5f;

    protected override void OnFrame()
    {
        if (!World.Input.WentUp(Key.J) || jjjsd is null)
        {
            return;
        }

        var clone = World.Clone(jjjsd, Transform.Parent);
        clone.Transform.LocalScale = Vector3.One;
        clone.Transform.Position = Transform.Position;

        var camera = RenderCamera.Main(World) ?? throw new InvalidOperationException("rigTest needs a main camera");
        float a = camera.WorldToScreenPoint(clone.Transform.Position).X;
        int b = World.Screen.Width / 2;
        float fromCentre = b > 0 ? MathF.Abs(a - b) / b : 0;
        float c = 4 + (4 * Math.Clamp(fromCentre, 0, 1));
        float fx = a < b ? Between(0, c) : Between(-c, 0);
        float fy = Between(10, 14);

        var body = clone.GetComponent<PhysicsBody>() ?? throw new InvalidOperationException("the clone of jjjsd carries no physics body");
        body.AddForce(new Vector3(fx, fy, 0), ForceKind.Impulse);
    }

    /// <summary>A uniform random float from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
    private float Between(float low, float high) =>
        low + ((high - low) * (World.Random.Next(0, int.MaxValue) / (float)(int.MaxValue - 1)));
}
