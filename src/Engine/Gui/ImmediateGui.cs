/*
 * Turns GUI calls into draw commands and tests them against the pointer at once, keeping very
 * little between passes. BeginPass picks the draw list and text painter and restarts the counters;
 * EndPass closes the pass. In between, a stack of groups tracks where the next layout control
 * goes: Place measures a control and Advance moves the top group's cursor, while ending a group
 * pops it and advances its parent by the space it took. Buttons and scroll views are recognised
 * from one pass to the next only by their call order, so the pressed button and the content
 * heights are kept by index.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI: controls drawn by the call that names them, in each GUI pass, in GUI space
/// (pixels from the top-left corner of the screen, y down). Calls outside the GUI pass throw. Besides
/// placed controls (a rectangle given) there is automatic layout: <see cref="BeginArea"/> opens a column in
/// a rectangle; in it, layout controls stack downwards at full width (or, inside
/// <see cref="BeginHorizontal"/>, sideways at their natural width); <see cref="BeginScrollView"/> shows the
/// rest of the area scrolled to a position, clamped to its content. <see cref="Color"/> tints everything.
/// </summary>
public sealed class ImmediateGui
{
    private const float Spacing = 2;
    private const float ScrollStep = 40;
    private readonly World world;
    private readonly DrawList scratch = new();
    private readonly TextPainter fallbackText = new(SimpleTextMetrics.Instance);
    private readonly List<Group> groups = new();
    /// <summary>
    /// Content height of each scroll view by call order, kept across passes because a view's height
    /// is known only once it ends.
    /// </summary>
    private readonly List<float> scrollContent = new();
    private DrawList? target;
    private TextPainter? targetText;
    private DrawList list = null!;
    private TextPainter text = null!;
    private int controlId;
    /// <summary>
    /// Survives from the press to the release, which usually fall in different passes; -1 means no
    /// button is held. If the buttons called before it change in between, the id refers to another
    /// button.
    /// </summary>
    private int pressedId = -1;
    private int scrollIndex;

    internal ImmediateGui(World world)
    {
        this.world = world;
    }

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Tint multiplied into every colour drawn.</summary>
    public Color Color { get; set; } = Color.White;

    public bool InPass { get; private set; }

    /// <summary>The pointer in GUI space.</summary>
    public Vector2 PointerPosition
    {
        get
        {
            var p = world.Input.PointerPosition;
            // Input counts y from the bottom of the screen: on a 600 pixel high screen, 100
            // becomes 500.
            return new Vector2(p.X, world.Screen.Height - p.Y);
        }
    }

    public void Label(Rect rect, string text, GuiStyle? style = null) => Draw(rect, text, style ?? Skin.Label, false);

    public void Box(Rect rect, string text, GuiStyle? style = null) => Draw(rect, text, style ?? Skin.Box, false);

    /// <summary>Draws a button; true in the frame the pointer is released over it after a press on it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        Check();
        // Taken on every call, hovered or not, so that later buttons keep their ids.
        int id = controlId++;
        var input = world.Input;
        // Uses the clipped rectangle, so a part scrolled or cut out of sight does not react.
        bool over = Clip(rect).Contains(PointerPosition);
        if (over && input.PointerWentDown())
        {
            pressedId = id;
        }

        bool clicked = false;
        if (input.PointerWentUp() && pressedId == id)
        {
            // A release outside the button still ends the press, but does not count as a click.
            clicked = over;
            pressedId = -1;
        }

        Draw(rect, text, style ?? Skin.Button, over);
        return clicked;
    }

    public void BeginArea(Rect rect)
    {
        Check();
        // The clip opened here is closed by EndArea, which knows from Clipped that there is one to
        // pop.
        list.PushClip(rect);
        groups.Add(new Group { Area = rect, Cursor = rect.Min, Start = rect.Min, Clipped = true });
    }

    public void EndArea()
    {
        var g = Pop("EndArea");
        if (g.Clipped)
        {
            list.PopClip();
        }
    }

    public void BeginHorizontal() => BeginGroup(horizontal: true);

    public void EndHorizontal() => EndGroup("EndHorizontal");

    public void BeginVertical() => BeginGroup(horizontal: false);

    public void EndVertical() => EndGroup("EndVertical");

    public void LayoutLabel(string text, GuiStyle? style = null) => Draw(Place(text, style ?? Skin.Label), text, style ?? Skin.Label, false);

    public void LayoutBox(string text, GuiStyle? style = null) => Draw(Place(text, style ?? Skin.Box), text, style ?? Skin.Box, false);

    public bool LayoutButton(string text, GuiStyle? style = null) => Button(Place(text, style ?? Skin.Button), text, style);

    /// <summary>Empty room of <paramref name="pixels"/> along the current group.</summary>
    public void Space(float pixels)
    {
        Check();
        var g = Current("Space");
        if (g.Horizontal)
        {
            g.Cursor.X += pixels;
        }
        else
        {
            g.Cursor.Y += pixels;
        }

        // Group is a struct, so g is a copy and must be written back for the move to take effect.
        groups[^1] = g;
    }

    /// <summary>
    /// Starts a scroll view over the rest of the current area; returns the position (pixels scrolled right
    /// and down), clamped to the content as last laid out and moved by the scroll wheel over the view.
    /// What follows until <see cref="EndScrollView"/> is laid out in a column and drawn scrolled to the
    /// position clamped to the content as laid out now.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 position, bool showScrollBars = true)
    {
        Check();
        var parent = Current("BeginScrollView");
        var view = new Rect(parent.Cursor.X, parent.Cursor.Y, parent.Area.XMax - parent.Cursor.X, parent.Area.YMax - parent.Cursor.Y);
        int index = scrollIndex++;
        while (scrollContent.Count <= index)
        {
            // A view seen for the first time has content height 0, so its position is clamped to 0
            // in that pass.
            scrollContent.Add(0);
        }

        if (view.Contains(PointerPosition) && world.Input.ScrollDelta != 0)
        {
            position.Y -= world.Input.ScrollDelta * ScrollStep;
        }

        // Scrolling is vertical only; a horizontal position passed in is discarded.
        position.X = 0;
        position.Y = ClampScroll(position.Y, scrollContent[index], view.Height);
        list.PushClip(view);
        // The infinite height lets content stack past the view's bottom edge. FirstCommand is read
        // after the clip is pushed, so that EndScrollView shifts only what is drawn inside the
        // view.
        groups.Add(new Group
        {
            Area = new Rect(view.X, view.Y, view.Width, float.PositiveInfinity),
            Cursor = view.Min,
            Start = view.Min,
            Clipped = true,
            ScrollIndex = index,
            ScrollView = view,
            ScrollPosition = position,
            FirstCommand = list.Count,
            ShowBars = showScrollBars,
        });
        return position;
    }

    public void EndScrollView()
    {
        var g = Pop("EndScrollView");
        if (g.ScrollIndex < 0)
        {
            throw new InvalidOperationException("EndScrollView without BeginScrollView");
        }

        float content = g.Cursor.Y - g.Start.Y;
        scrollContent[g.ScrollIndex] = content;
        // Clamps again with the height just measured, since the content may have shrunk since the
        // last pass.
        float y = ClampScroll(g.ScrollPosition.Y, content, g.ScrollView.Height);
        // Content was drawn unscrolled and is moved up here in one go. The bar is added afterwards
        // so that it stays in place.
        list.Offset(g.FirstCommand, new Vector2(0, -y));
        if (g.ShowBars && content > g.ScrollView.Height)
        {
            // The bar takes the same share of the view as the view does of the content: a view of
            // 100 over content of 400 gives a bar of 25, whose top travels from 0 to 75 as y goes
            // from 0 to 300.
            float h = g.ScrollView.Height * g.ScrollView.Height / content;
            float top = g.ScrollView.Y + ((g.ScrollView.Height - h) * (y / (content - g.ScrollView.Height)));
            list.Rectangle(new Rect(g.ScrollView.XMax - 6, top, 6, h), Tint(Skin.ScrollBar), null);
        }

        list.PopClip();
        // The scroll group is already popped, so this moves the parent past the visible view, not
        // past the full content.
        Advance(new Vector2(g.ScrollView.Width, g.ScrollView.Height));
    }

    /// <summary>
    /// Takes effect at the next BeginPass, which copies these into list and text. With null, a pass
    /// still runs and handles input, drawing into the scratch list.
    /// </summary>
    internal void UseTarget(DrawList? drawList, TextPainter? painter)
    {
        target = drawList;
        targetText = painter;
    }

    internal void BeginPass()
    {
        InPass = true;
        if (target is null)
        {
            scratch.Reset(world.Screen.Width, world.Screen.Height);
        }

        list = target ?? scratch;
        text = targetText ?? fallbackText;
        groups.Clear();
        controlId = 0;
        scrollIndex = 0;
    }

    internal void EndPass()
    {
        InPass = false;
        if (groups.Count > 0)
        {
            groups.Clear();
            world.Log.Error("GUI pass ended with an open area, group or scroll view");
        }

        // Runs after the buttons have seen the release, and drops a press whose button was not
        // called in this pass.
        if (world.Input.PointerWentUp())
        {
            pressedId = -1;
        }
    }

    /// <summary>
    /// NaN is caught first because Math.Clamp would return it. Content shorter than the view gives
    /// a range of 0 to 0, so it cannot scroll.
    /// </summary>
    private static float ClampScroll(float y, float content, float view) =>
        float.IsNaN(y) ? 0 : Math.Clamp(y, 0, MathF.Max(0, content - view));

    private void Draw(Rect rect, string label, GuiStyle style, bool hover)
    {
        Check();
        var background = hover && style.HoverBackground is { } h ? h : style.Background;
        if (background is { } b)
        {
            list.Rectangle(rect, Tint(b), null);
        }

        if (!string.IsNullOrEmpty(label))
        {
            float pad = style.Padding;
            var inner = new Rect(rect.X + pad, rect.Y + pad, MathF.Max(0, rect.Width - (2 * pad)), MathF.Max(0, rect.Height - (2 * pad)));
            text.Draw(list, null, label, inner, FontSize(style), Tint(style.TextColor), style.Alignment, style.WordWrap);
        }
    }

    private Rect Place(string label, GuiStyle style)
    {
        Check();
        var g = Current("a layout control");
        float pad = 2 * style.Padding;
        Vector2 size;
        if (g.Horizontal)
        {
            // In a row the text is measured without wrapping and the control takes its natural
            // size.
            var measured = text.Measure(label ?? "", FontSize(style), 0, false);
            size = new Vector2(measured.X + pad, measured.Y + pad);
        }
        else
        {
            // In a column the control takes all the width left. Wrapping at width - pad matches
            // the inner rectangle Draw uses, so the measured height fits: 200 wide with padding 4
            // wraps at 192 in both.
            float width = g.Area.XMax - g.Cursor.X;
            var measured = text.Measure(label ?? "", FontSize(style), width - pad, style.WordWrap);
            size = new Vector2(width, measured.Y + pad);
        }

        var rect = new Rect(g.Cursor.X, g.Cursor.Y, size.X, size.Y);
        Advance(size);
        return rect;
    }

    private void BeginGroup(bool horizontal)
    {
        Check();
        var parent = Current(horizontal ? "BeginHorizontal" : "BeginVertical");
        // Covers what is left of the parent and adds no clip. The parent's cursor stays put until
        // EndGroup advances it.
        groups.Add(new Group
        {
            Area = new Rect(parent.Cursor.X, parent.Cursor.Y, parent.Area.XMax - parent.Cursor.X, parent.Area.YMax - parent.Cursor.Y),
            Cursor = parent.Cursor,
            Start = parent.Cursor,
            Horizontal = horizontal,
        });
    }

    private void EndGroup(string call)
    {
        var g = Pop(call);
        // The length along the group includes the Spacing after its last item: items 50 and 30
        // wide give 50 + 2 + 30 + 2 = 84. Across it, Extent holds the largest item.
        var size = g.Horizontal
            ? new Vector2(g.Cursor.X - g.Start.X, g.Extent)
            : new Vector2(g.Extent, g.Cursor.Y - g.Start.Y);
        Advance(size);
    }

    /// <summary>Moves the current group's cursor past a placed item of <paramref name="size"/>.</summary>
    private void Advance(Vector2 size)
    {
        if (groups.Count == 0)
        {
            return;
        }

        var g = groups[^1];
        if (g.Horizontal)
        {
            g.Cursor.X += size.X + Spacing;
            g.Extent = MathF.Max(g.Extent, size.Y);
        }
        else
        {
            g.Cursor.Y += size.Y + Spacing;
            g.Extent = MathF.Max(g.Extent, size.X);
        }

        groups[^1] = g;
    }

    private Group Current(string call)
    {
        if (groups.Count == 0)
        {
            throw new InvalidOperationException($"{call} needs an area: call BeginArea first");
        }

        return groups[^1];
    }

    private Group Pop(string call)
    {
        Check();
        var g = Current(call);
        groups.RemoveAt(groups.Count - 1);
        return g;
    }

    private Rect Clip(Rect rect)
    {
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            if (groups[i].Clipped)
            {
                var clip = groups[i].ScrollIndex >= 0 ? groups[i].ScrollView : groups[i].Area;
                // Scrolled content is shifted only in EndScrollView, so hit tests must apply the
                // shift themselves, using the height from the last pass. A button laid out at y
                // 100 in a view scrolled by 40 is tested at 60.
                var offset = groups[i].ScrollIndex >= 0 ? new Vector2(0, -ClampScroll(groups[i].ScrollPosition.Y, scrollContent[groups[i].ScrollIndex], groups[i].ScrollView.Height)) : Vector2.Zero;
                return new Rect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height).Intersect(clip);
            }
        }

        return rect;
    }

    private float FontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize;

    private Color Tint(Color c) => new(c.R * Color.R, c.G * Color.G, c.B * Color.B, c.A * Color.A);

    private void Check()
    {
        if (!InPass)
        {
            throw new InvalidOperationException("the immediate-mode GUI can only be used inside the GUI pass (a component's OnGuiPass)");
        }
    }

    private struct Group
    {
        public Rect Area;
        public Vector2 Start;
        public Vector2 Cursor;
        public float Extent;
        public bool Horizontal;
        public bool Clipped;
        public int ScrollIndex;
        public Rect ScrollView;
        public Vector2 ScrollPosition;
        public int FirstCommand;
        public bool ShowBars;

        public Group()
        {
            // The default of 0 would be a valid index, so -1 marks groups that are not scroll
            // views; Clip and EndScrollView rely on it.
            ScrollIndex = -1;
        }
    }
}
