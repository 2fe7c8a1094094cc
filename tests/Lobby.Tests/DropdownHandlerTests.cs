/*
 * Checks how DropdownHandler fills the picker from a map of display names to game keys and writes
 * the picked key into ServerData.userInfo. The constructor wires handler and dropdown on one
 * object and sets up the record that picks change.
 */
using Data;
using Engine;

namespace Lobby.Tests;

public sealed class DropdownHandlerTests : IDisposable
{
    private readonly LobbyWorld lobby = new();
    private readonly Dropdown dropdown;
    private readonly DropdownHandler handler;

    public DropdownHandlerTests()
    {
        var obj = lobby.World.CreateObject("Picker");
        dropdown = obj.AddComponent<Dropdown>();
        handler = obj.AddComponent<DropdownHandler>();
        handler.dropdown = dropdown;
        // Starts with the template game, so a pick shows as a changed name.
        ServerData.userInfo = new GameInfo { gameName = HotUpdateAB.TemplateGame };
    }

    public void Dispose() => lobby.Dispose();

    private static OrderedDictionary<string, string> Map(params (string Name, string Key)[] games)
    {
        var map = new OrderedDictionary<string, string>();
        foreach (var (name, key) in games)
        {
            // A repeated name would make Add throw, so each is made distinct against the names
            // already in the map: a second "跑" becomes "跑 (2)".
            map.Add(HotUpdateAB.DistinctName(map, name), key);
        }

        return map;
    }

    [Fact]
    public void A_new_list_replaces_the_options_and_an_empty_one_keeps_the_picked_game()
    {
        handler.初始化(Map(("甲", "A"), ("乙", "B")));
        handler.初始化(Map(("丙", "C")));
        Assert.Equal(new[] { "丙" }, dropdown.Options.Select(o => o.Label));
        // Filling the list selects its first game without a click.
        Assert.Equal("C", ServerData.userInfo!.gameName);

        handler.初始化(Map());
        Assert.Empty(dropdown.Options);
        Assert.Equal("C", ServerData.userInfo!.gameName);
        Assert.Equal(3, dropdown.ValueChanged.ListenerCount);
    }

    [Fact]
    public void Repeated_display_names_all_reach_the_picker_and_pick_their_own_game()
    {
        handler.初始化(Map(("跑", "Run1"), ("跑", "Run2"), ("跑", "Run3")));

        Assert.Equal(new[] { "跑", "跑 (2)", "跑 (3)" }, dropdown.Options.Select(o => o.Label));
        handler.OnDropdownValueChanged(1);
        Assert.Equal("Run2", ServerData.userInfo!.gameName);
        // Index 7 lies beyond the three options, so the earlier pick must stay.
        handler.OnDropdownValueChanged(7);
        Assert.Equal("Run2", ServerData.userInfo!.gameName);
    }
}
