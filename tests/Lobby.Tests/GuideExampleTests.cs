using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Data;
using Engine;
using ZoltKit;

namespace Lobby.Tests;

/// <summary>The C# examples of the studios' guide (docs/making-a-game.md) are real code: each compiles against
/// the shared assemblies as a game project has them, and the pose receiver does what the guide says.</summary>
public sealed partial class GuideExampleTests : IDisposable
{
    /// <summary>The usings a game project gets from the SDK's implicit usings.</summary>
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private readonly LobbyWorld lobby = new();

    public void Dispose() => lobby.Dispose();

    private static IReadOnlyList<string> Examples
    {
        get
        {
            string guide = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "making-a-game.md"));
            return CSharpBlock().Matches(guide).Select(m => m.Groups[1].Value).ToList();
        }
    }

    [Fact]
    public void Every_example_of_the_guide_compiles_against_the_shared_assemblies()
    {
        Assert.NotEmpty(Examples);
        foreach (string example in Examples)
        {
            FixtureGames.Compile("HotGuideExample", ImplicitUsings + "\n" + example);
        }
    }

    [Fact]
    public void The_pose_receiver_asks_for_two_players_keeps_the_present_ones_hips_and_stops_with_its_object()
    {
        string example = Assert.Single(Examples, e => e.Contains("MoveNetMultiPosePoint", StringComparison.Ordinal));
        var type = Assembly.Load(FixtureGames.Compile("HotGuideExample", ImplicitUsings + "\n" + example))
            .GetTypes().Single(t => t.IsSubclassOf(typeof(Component)));
        var world = lobby.World;
        var game = world.CreateObject("Game");
        var follower = game.AddComponent(type);
        world.CreateObject("WQEventMain").AddComponent<Pose.WQEventMain>(); // after the game's object, as a scene may have it
        lobby.Test.Frames(2);
        Assert.Equal(2, ServerData.detPoseNumber);

        var hips = (List<Vector3>)type.GetProperty("Hips")!.GetValue(follower)!;
        Send(Person(hipsAt: new Vector3(900, 400, 0), score: 0.8f), Person(hipsAt: Vector3.Zero, score: 0));
        Assert.Equal([new Vector3(900, 400, 0)], hips);
        Send(Person(hipsAt: new Vector3(300, 500, 0), score: 0.1f), Person(hipsAt: new Vector3(1500, 420, 0), score: 0.6f));
        Assert.Equal([new Vector3(1500, 420, 0)], hips);

        world.Destroy(game);
        lobby.Test.Frames(1);
        Send(Person(hipsAt: new Vector3(100, 100, 0), score: 0.9f));
        Assert.Equal([new Vector3(1500, 420, 0)], hips);
    }

    private static void Send(params List<PosePoint>[] persons) =>
        TypeEventSystem.Global.Send(new MoveNetMultiPosePoint { MultiPosePointList = persons.ToList() });

    /// <summary>A person whose points all have <paramref name="score"/>, the hips 40 units either side of
    /// <paramref name="hipsAt"/>.</summary>
    private static List<PosePoint> Person(Vector3 hipsAt, float score)
    {
        var person = Enumerable.Range(0, 17).Select(_ => new PosePoint(score, hipsAt + new Vector3(0, 300, 0))).ToList();
        person[(int)posenetJointPoint.rightWaist] = new PosePoint(score, hipsAt - new Vector3(40, 0, 0));
        person[(int)posenetJointPoint.leftWaist] = new PosePoint(score, hipsAt + new Vector3(40, 0, 0));
        return person;
    }

    [GeneratedRegex("```csharp\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CSharpBlock();
}
