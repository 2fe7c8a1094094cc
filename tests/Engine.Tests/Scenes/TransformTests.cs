/*
 * Checks Euler angle conversion, placement through a parent chain and the order of siblings. World
 * positions and rotations are compared with a small tolerance, because the float arithmetic behind
 * them rounds.
 */
using System.Numerics;
using Engine;
using Tests;

namespace Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = EulerMath.ToEuler(EulerMath.FromEuler(new Vector3(x, y, z)));
        var again = EulerMath.FromEuler(back);
        var original = EulerMath.FromEuler(new Vector3(x, y, z));
        // Rotations are compared, not angles, since different angles can describe the same
        // rotation. The absolute value is needed because a quaternion and its negative also mean
        // the same one.
        Assert.True(MathF.Abs(Quaternion.Dot(again, original)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void World_placement_follows_the_parent_chain_and_survives_reparenting()
    {
        var parent = t.World.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = t.World.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then offset: (1, 0, 0) doubles to (2, 0, 0), a quarter turn about
        // z makes it (0, 2, 0), and the parent's position gives (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        // Without a parent the local values must carry what the parent gave, so the local scale
        // becomes 2.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, t.World.Scenes.ActiveScene.RootObjects);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var parent = t.World.CreateObject("p");
        var a = t.World.CreateObject("a", parent.Transform);
        var b = t.World.CreateObject("b", parent.Transform);
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "a" }, parent.Transform.Children.Select(c => c.Owner.Name));
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, parent.Transform.Find("a"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
