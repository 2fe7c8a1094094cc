/*
 * Holds two resolvers of component type names against each other: ComponentTypeIndex, which reads
 * assembly metadata, and ComponentTypeRegistry, which is given loaded assemblies. If they
 * disagreed, the packer would pass a scene that the lobby cannot build, or refuse a good one. A
 * null from Problem means that the name resolves. The last test ties the shared assembly list to
 * what the lobby scene registers, since the comparison is worth only as much as that list.
 */
using System.Reflection;
using Engine;

namespace GamePacker.Tests;

/// <summary>The packer resolves component type names from metadata as the lobby's registry does from the
/// loaded assemblies.</summary>
public sealed class ComponentTypeIndexTests
{
    /// <summary>
    /// Static and lazy because xUnit creates a new instance of the class for each case; index and
    /// registry are thus built once for all names. Both get the same module bytes.
    /// </summary>
    private static readonly Lazy<ComponentTypeIndex> Index = new(() =>
        new ComponentTypeIndex(SharedAssemblies.Metadata.Append(AssemblyImage.Read(TinyModule.Bytes, out _)!)));

    private static readonly Lazy<ComponentTypeRegistry> Registry = new(() =>
    {
        var registry = new ComponentTypeRegistry();
        foreach (var assembly in SharedAssemblies.All.Append(Assembly.Load(TinyModule.Bytes)))
        {
            registry.Register(assembly);
        }

        return registry;
    });

    /// <summary>
    /// Names are case-sensitive, a nested type may be written with "+" or ".", and a short name
    /// works only while a single component bears it: CommunicationBridge exists in two namespaces
    /// and so fails.
    /// </summary>
    [Theory]
    [InlineData("Tiny.Game", true)]
    [InlineData("Game", true)]
    [InlineData("Tiny.Special", true)]
    [InlineData("Tiny.Score", true)]
    [InlineData("Tiny.Single", true)]
    [InlineData("Tiny.Panel", true)]
    [InlineData("Tiny.Outer+Inner", true)]
    [InlineData("Tiny.Outer.Inner", true)]
    [InlineData("Inner", true)]
    [InlineData("Lobby.qidong", true)]
    [InlineData("qidong", true)]
    [InlineData("Tiny.Gme", false)]
    [InlineData("tiny.game", false)]
    [InlineData("Tiny.Base", false)]
    [InlineData("Tiny.Keeper`1", false)]
    [InlineData("Tiny.Helper", false)]
    [InlineData("Tiny.Plain", false)]
    [InlineData("Tiny.IScored", false)]
    [InlineData("Tiny.Outer", false)]
    [InlineData("Engine.Component", false)]
    [InlineData("ZoltKit.UIPanel", false)]
    [InlineData("CommunicationBridge", false)]
    [InlineData("", false)]
    public void A_name_resolves_exactly_when_the_lobby_registry_resolves_it(string name, bool resolves)
    {
        Assert.Equal(resolves, Registry.Value.TryResolve(name, out _));
        Assert.Equal(resolves, Index.Value.Problem(name) is null);
    }

    [Fact]
    public void Every_type_of_the_shared_assemblies_resolves_by_its_full_and_short_name_as_in_the_lobby()
    {
        var index = new ComponentTypeIndex(SharedAssemblies.Metadata);
        var registry = new ComponentTypeRegistry();
        foreach (var assembly in SharedAssemblies.All)
        {
            registry.Register(assembly);
        }

        var names = SharedAssemblies.All.SelectMany(a => a.GetTypes()).SelectMany(t => new[] { t.FullName!, t.Name }).Distinct().ToList();
        var disagreeing = names.Where(n => registry.TryResolve(n, out _) != (index.Problem(n) is null)).ToList();

        // Without this floor the test would also pass if both sides resolved nothing at all.
        Assert.True(names.Count(n => registry.TryResolve(n, out _)) > 50, "the shared assemblies hold the lobby's components");
        Assert.Empty(disagreeing);
    }

    [Fact]
    public void The_shared_assemblies_are_those_the_lobby_registers_for_game_scenes()
    {
        using var world = new World(new ManualClock(), new EngineLog { WriteToConsole = false });
        Desktop.LobbyScene.Register(world);

        // Both lists are sorted ordinally, so the order of registration does not matter, but a
        // missing or extra assembly does.
        Assert.Equal(
            world.Types.Assemblies.Select(a => a.GetName().Name).Order(StringComparer.Ordinal),
            SharedAssemblies.Names.Order(StringComparer.Ordinal));
    }
}
