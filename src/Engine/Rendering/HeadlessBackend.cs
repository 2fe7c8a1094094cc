using System.Numerics;

namespace Engine;

/// <summary>
/// The back-end for tests and runs without a window: the screen is whatever size the test sets, input comes
/// from the test's calls (each reaches the next frame), text is measured with <see cref="SimpleTextMetrics"/>,
/// and every presented frame is kept as a list of commands to assert on. It never touches a GPU.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly List<Action<InputState>> pending = new();
    private DrawCommand[] last = [];
    private int width;
    private int height;
    private ScreenOrientation? orientation;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        this.width = width;
        this.height = height;
    }

    public ITextMetrics TextMetrics => SimpleTextMetrics.Instance;

    /// <summary>The commands of the last presented frame, in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> LastFrame => last.AsSpan(0, LastCount);

    public int LastCount { get; private set; }

    public int FramesPresented { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>An orientation the simulated device reports (null: from the size and the request).</summary>
    public void SetOrientation(ScreenOrientation? value) => orientation = value;

    public void PressKey(Key key) => pending.Add(i => i.ReportKey(key, true));

    public void ReleaseKey(Key key) => pending.Add(i => i.ReportKey(key, false));

    /// <summary>Moves the pointer, in screen pixels from the bottom-left corner.</summary>
    public void MovePointer(Vector2 screen) => pending.Add(i => i.ReportPointerPosition(screen));

    public void PressPointer(Vector2 screen, PointerButton button = PointerButton.Primary)
    {
        MovePointer(screen);
        pending.Add(i => i.ReportPointerButton(button, true));
    }

    public void ReleasePointer(Vector2 screen, PointerButton button = PointerButton.Primary)
    {
        MovePointer(screen);
        pending.Add(i => i.ReportPointerButton(button, false));
    }

    /// <summary>A press and a release at one place within the next frame.</summary>
    public void Click(Vector2 screen)
    {
        PressPointer(screen);
        ReleasePointer(screen);
    }

    public void Scroll(float delta) => pending.Add(i => i.ReportScroll(delta));

    public void Type(string text) => pending.Add(i =>
    {
        foreach (var rune in text.EnumerateRunes())
        {
            i.ReportTyped(rune.Value);
        }
    });

    public void Poll(ScreenState screen, InputState input, FrameTime time)
    {
        screen.ReportSize(width, height);
        screen.ReportOrientation(orientation);
        foreach (var action in pending)
        {
            action(input);
        }

        pending.Clear();
    }

    public void Present(DrawList frame)
    {
        if (last.Length < frame.Count)
        {
            last = new DrawCommand[Math.Max(frame.Count, last.Length * 2)];
        }

        frame.Commands.CopyTo(last);
        Array.Clear(last, frame.Count, LastCount > frame.Count ? LastCount - frame.Count : 0);
        LastCount = frame.Count;
        FramesPresented++;
    }

    /// <summary>The texts drawn in the last frame, one entry per line, in drawing order.</summary>
    public IReadOnlyList<string> DrawnTexts()
    {
        var texts = new List<string>();
        foreach (var c in LastFrame)
        {
            if (c.Kind == DrawKind.Text)
            {
                texts.Add(c.TextValue);
            }
        }

        return texts;
    }

    /// <summary>The components that drew in the last frame, in order, each once per command.</summary>
    public IReadOnlyList<object?> DrawnSources()
    {
        var sources = new List<object?>();
        foreach (var c in LastFrame)
        {
            sources.Add(c.Source);
        }

        return sources;
    }
}
