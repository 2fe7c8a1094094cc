namespace Engine;

/// <summary>One choice of a dropdown: its label and an optional picture.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string label, Sprite? image = null)
    {
        Label = label;
        Image = image;
    }

    public string Label { get; set; } = "";

    public Sprite? Image { get; set; }

    public override string ToString() => Label;
}
