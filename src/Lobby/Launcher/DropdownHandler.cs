using Data;
using Engine;

namespace Lobby;

/// <summary>The developer launcher's game picker: shows the games' display names and puts the picked game's key
/// into the user record's <c>gameName</c>.</summary>
public class DropdownHandler : Component
{
    /// <summary>The dropdown whose options are the display names (set in the scene).</summary>
    public Dropdown? dropdown;

    /// <summary>Display name to game key; its keys, in insertion order, are the dropdown's options.</summary>
    public OrderedDictionary<string, string> myDictionary = new();

    public void 初始化(OrderedDictionary<string, string> myDictionary)
    {
        this.myDictionary = myDictionary;
        PopulateDropdown();
    }

    /// <summary>Fills the dropdown from the map, adds the value-change listener (once more on every call) and
    /// picks the first game.</summary>
    public void PopulateDropdown()
    {
        if (dropdown is null)
        {
            D.LogError("DropdownHandler: no dropdown is set");
            return;
        }

        dropdown.ClearOptions();
        dropdown.AddOptions(myDictionary.Keys);
        dropdown.ValueChanged.AddListener(OnDropdownValueChanged);
        if (myDictionary.Count > 0 && ServerData.userInfo is { } info)
        {
            info.gameName = myDictionary.GetAt(0).Value;
        }
    }

    /// <summary>Puts the game key of the option at <paramref name="index"/> into the user record.</summary>
    public void OnDropdownValueChanged(int index)
    {
        if (dropdown is null || index < 0 || index >= dropdown.Options.Count)
        {
            return;
        }

        if (myDictionary.TryGetValue(dropdown.Options[index].Label, out string? key) && ServerData.userInfo is { } info)
        {
            info.gameName = key;
        }
    }
}
