namespace Engine;

/// <summary>The transparent cover behind an open dropdown list: a click on it closes the list.</summary>
internal sealed class DropdownBlocker : UiControl
{
    public Dropdown? Owner { get; set; }

    internal override void OnClick() => Owner?.Hide();
}
