namespace Engine;

/// <summary>A control that raises <see cref="Clicked"/> when it is pressed and released under the pointer.</summary>
public sealed class Button : UiControl
{
    public UiEvent Clicked { get; } = new();

    internal override void OnClick() => Clicked.Invoke();
}
