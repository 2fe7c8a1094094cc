/*
 * Keeps a chosen index and, while open, a temporary tree of UI objects under the outermost enabled
 * canvas. A click toggles between Show, which creates a blocker over the canvas and then a list
 * with one row per option, and Hide, which destroys both. Rows report back through Choose, the
 * blocker through Hide. Value, SetValueSilently and Choose all lead to Apply, which clamps the
 * index, refreshes the caption and decides whether to raise the event.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A choice among <see cref="Options"/>: <see cref="Value"/> is the index of the chosen one, shown in
/// <see cref="CaptionText"/>. A click opens the list of options over the whole canvas (a click on an option
/// chooses it, a click anywhere else closes the list). A change of the value raises
/// <see cref="ValueChanged"/> once; choosing the current option raises nothing.
/// </summary>
public sealed class Dropdown : UiControl
{
    private int value;
    private SceneObject? blocker;
    private SceneObject? list;

    public List<DropdownOption> Options { get; set; } = new();

    public int Value
    {
        get => value;
        set => Apply(value, notify: true);
    }

    public Text? CaptionText { get; set; }

    public UiEvent<int> ValueChanged { get; } = new();

    /// <summary>Height of one option in the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 32;

    public int ItemFontSize { get; set; } = 16;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ChosenColor { get; set; } = new(0.75f, 0.85f, 1f);

    public Color ItemTextColor { get; set; } = Color.Black;

    public bool IsExpanded => list is not null;

    public void AddOptions(IEnumerable<string> labels)
    {
        Options.AddRange(labels.Select(l => new DropdownOption(l)));
        RefreshCaption();
    }

    /// <summary>
    /// Goes back to index 0 without raising ValueChanged, even when another option was chosen.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshCaption();
    }

    public void SetValueSilently(int index) => Apply(index, notify: false);

    public void RefreshCaption()
    {
        if (CaptionText is not null)
        {
            // Options can be edited directly after the value was clamped, so the index is checked
            // again; out of range gives an empty caption.
            CaptionText.Value = value >= 0 && value < Options.Count ? Options[value].Label : "";
        }
    }

    /// <summary>Opens the list of options under the dropdown, over everything else on its canvas.</summary>
    public void Show()
    {
        var canvas = RootCanvas();
        if (IsExpanded || canvas is null || !Interactable)
        {
            return;
        }

        var root = canvas.Transform;
        // Made before the list so that, as an earlier sibling, it lies beneath: the rows get their
        // clicks and the blocker takes the others.
        var blockerRect = World.CreateUiObject("Dropdown Blocker", root);
        Stretch(blockerRect);
        blockerRect.Owner.AddComponent<Image>().Color = Color.Clear;
        blockerRect.Owner.AddComponent<DropdownBlocker>().Owner = this;
        blocker = blockerRect.Owner;

        var own = UiRect.Ensure(SceneObject);
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var listRect = World.CreateUiObject("Dropdown List", root);
        listRect.Pivot = new Vector2(0, 1);
        listRect.SizeDelta = new Vector2(own.Size.X, ItemHeight * Options.Count);
        listRect.Position = corners[0];
        listRect.Owner.AddComponent<Image>().Color = ListColor;
        list = listRect.Owner;
        for (int i = 0; i < Options.Count; i++)
        {
            // Labels and colours are copied here, so changes to the options show only when the
            // list is opened again.
            var row = World.CreateUiObject($"Item {i}: {Options[i].Label}", listRect);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(0, ItemHeight);
            // Offsets run down from the list's top edge: at height 32, row 2 starts at -64 and
            // ends at -96, the full height of a three-option list.
            row.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            row.Owner.AddComponent<Image>().Color = i == value ? ChosenColor : ListColor;
            var item = row.Owner.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            var label = World.CreateUiObject("Label", row);
            Stretch(label);
            label.OffsetMin = new Vector2(8, 0);
            var text = label.Owner.AddComponent<Text>();
            text.Value = Options[i].Label;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAlignment.MiddleLeft;
            text.Wrap = false;
        }
    }

    public void Hide()
    {
        if (blocker is not null)
        {
            World.Destroy(blocker);
        }

        if (list is not null)
        {
            World.Destroy(list);
        }

        blocker = null;
        list = null;
    }

    internal void Choose(int index)
    {
        // Set before hiding, so ValueChanged handlers run while IsExpanded is still true.
        Value = index;
        Hide();
    }

    internal override void OnClick()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void OnStart() => RefreshCaption();

    protected internal override void OnDisabled()
    {
        // The open list hangs under the root canvas, not under this object, so it would stay
        // visible if not closed here.
        Hide();
        base.OnDisabled();
    }

    private static void Stretch(UiRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        // Climbs to the top without stopping at the first match, so the last canvas found is the
        // outermost.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<Canvas>() is { Enabled: true } c)
            {
                found = c;
            }
        }

        return found;
    }

    private void Apply(int index, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. An empty list is handled apart because
        // Math.Clamp throws when the maximum, here -1, is below the minimum.
        index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        bool changed = index != value;
        value = index;
        // Runs even for an unchanged index, since the label may differ, and before the event, so
        // handlers see the new caption.
        RefreshCaption();
        if (changed && notify)
        {
            ValueChanged.Invoke(index);
        }
    }
}
