namespace Engine;

/// <summary>One row of an open dropdown list: a click chooses its option.</summary>
internal sealed class DropdownItem : UiControl
{
    public Dropdown? Owner { get; set; }

    public int Index { get; set; }

    internal override void OnClick() => Owner?.Choose(Index);
}
