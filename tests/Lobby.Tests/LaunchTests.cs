using Data;

namespace Lobby.Tests;

public sealed class LaunchTests : IAsyncLifetime
{
    private const string Game = "FixtureRally";
    private ContentServer server = null!;

    public async Task InitializeAsync() => server = await ContentServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void First_launch_downloads_unpacks_checks_and_enters_the_game_scene()
    {
        var packed = FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));
        road.World.Frames(2);

        Assert.Empty(road.Bridge.ExitCodes);
        Assert.Contains(FixtureGames.RunsLine(Game), road.Lobby.Texts);
        Assert.Equal(packed.VersionText, File.ReadAllText(Path.Combine(road.GameFolder(Game), "Version.txt")));
        Assert.False(File.Exists(Path.Combine(road.Lobby.DataFolder, "temp" + Game + ".zip")));
        Assert.Contains("HotFixture.dll.bytes", HotUpdateAB.s_assetDatas.Keys);
        Assert.Equal(new[] { Game }, ServerData.BosteredGame);
        Assert.True(ServerData.isDownAB);
        Assert.Equal("资源加载完成", road.Panel.ShownText);
    }
}
