using System.Text;

namespace Engine;

/// <summary>
/// A line of text the user types into. A press on it starts editing (a press elsewhere, Enter or Escape
/// ends it); typed characters are appended up to <see cref="MaxLength"/> (0: no limit) and Backspace
/// removes the last one, each change raising <see cref="ValueChanged"/>. The end of editing raises
/// <see cref="EditingEnded"/> with the text. <see cref="TextDisplay"/> shows the text (with a caret while
/// editing) and <see cref="Placeholder"/> stands in while it is empty.
/// </summary>
public sealed class InputField : UiControl
{
    private string value = "";

    public string Value
    {
        get => value;
        set => SetValue(value ?? "", notify: true);
    }

    public Text? TextDisplay { get; set; }

    public Text? Placeholder { get; set; }

    public int MaxLength { get; set; }

    public bool IsEditing { get; private set; }

    public UiEvent<string> ValueChanged { get; } = new();

    public UiEvent<string> EditingEnded { get; } = new();

    internal override bool TakesFocus => true;

    public void SetValueSilently(string text) => SetValue(text ?? "", notify: false);

    public void BeginEditing()
    {
        if (IsEditing || !Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        var focused = World.Renderables.Focused;
        if (focused is not null && focused != this)
        {
            focused.EndEditing();
        }

        IsEditing = true;
        World.Renderables.Focused = this;
        Refresh();
    }

    public void EndEditing()
    {
        if (!IsEditing)
        {
            return;
        }

        IsEditing = false;
        if (World.Renderables.Focused == this)
        {
            World.Renderables.Focused = null;
        }

        Refresh();
        EditingEnded.Invoke(value);
    }

    /// <summary>Takes this frame's keys and typed text while editing.</summary>
    internal void HandleTyping(InputState input)
    {
        if (!IsEditing)
        {
            return;
        }

        if (input.WentDown(Key.Enter) || input.WentDown(Key.Escape))
        {
            EndEditing();
            return;
        }

        var text = value;
        if (input.WentDown(Key.Backspace) && text.Length > 0)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }

        if (input.TypedText.Length > 0)
        {
            var sb = new StringBuilder(text);
            foreach (var rune in input.TypedText.EnumerateRunes())
            {
                if (Rune.IsControl(rune) || (MaxLength > 0 && sb.Length + rune.Utf16SequenceLength > MaxLength))
                {
                    continue;
                }

                sb.Append(rune.ToString());
            }

            text = sb.ToString();
        }

        SetValue(text, notify: true);
    }

    protected internal override void OnStart() => Refresh();

    protected internal override void OnDisabled()
    {
        EndEditing();
        base.OnDisabled();
    }

    private void SetValue(string text, bool notify)
    {
        if (MaxLength > 0 && text.Length > MaxLength)
        {
            text = text[..MaxLength];
        }

        if (text == value)
        {
            return;
        }

        value = text;
        Refresh();
        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }

    private void Refresh()
    {
        if (TextDisplay is not null)
        {
            TextDisplay.Value = IsEditing ? value + "|" : value;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = value.Length == 0 && !IsEditing;
        }
    }
}
