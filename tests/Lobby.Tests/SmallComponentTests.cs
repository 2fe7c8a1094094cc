/*
 * Checks two small components through frames of a test world: one that silences a particle
 * emitter, and one that carries its object across scene loads. Each test gets its own LobbyWorld,
 * disposed afterwards.
 */
using Engine;
using ZoltKit;

namespace Lobby.Tests;

public sealed class SmallComponentTests : IDisposable
{
    private readonly LobbyWorld lobby = new();

    public void Dispose() => lobby.Dispose();

    private World World => lobby.World;

    [Fact]
    public void AOTDll_stops_the_particle_system_that_plays_from_creation()
    {
        var obj = World.CreateObject("Sparks");
        var particles = obj.AddComponent<ParticleEmitter>();
        obj.AddComponent<AOTDll>();
        Assert.True(particles.IsPlaying);

        World.Frames(2);

        Assert.False(particles.IsPlaying);
    }

    [Fact]
    public void Kept_object_survives_a_single_load_and_a_second_lobby_brings_a_second_copy()
    {
        World.Scenes.RegisterBuiltIn("Lobby", _ => World.CreateObject("Keeper").AddComponent<DontDestroyOnLoad>());
        World.Scenes.RegisterBuiltIn("Other", _ => World.CreateObject("Plain"));
        World.Scenes.Load("Lobby");
        World.Scenes.Load("Other");
        World.Frames(1);

        Assert.NotNull(World.FindObject("Keeper"));
        Assert.NotNull(World.FindObject("Plain"));

        World.Scenes.Load("Lobby");
        World.Frames(1);

        // The first Keeper outlived both loads and the reloaded Lobby scene created another, so
        // two exist. Plain carries no such component and went with its scene.
        Assert.Equal(2, World.FindComponents<DontDestroyOnLoad>().Length);
        Assert.Null(World.FindObject("Plain"));
    }
}
