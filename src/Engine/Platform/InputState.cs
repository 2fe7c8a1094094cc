using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Keys and pointer as of this frame, filled by the back-end before the frame's hooks run: which keys are
/// held, which went down or up in this frame, the pointer's position in screen pixels (origin at the
/// bottom-left corner, y up), its buttons, the scroll wheel and the text typed in this frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly bool[] pointerHeld = new bool[3];
    private readonly bool[] pointerDown = new bool[3];
    private readonly bool[] pointerUp = new bool[3];
    private readonly StringBuilder typed = new();

    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement in this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed in this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    public bool IsHeld(Key key) => held[(int)key];

    public bool WentDown(Key key) => down[(int)key];

    public bool WentUp(Key key) => up[(int)key];

    public bool IsPointerHeld(PointerButton button = PointerButton.Primary) => pointerHeld[(int)button];

    public bool PointerWentDown(PointerButton button = PointerButton.Primary) => pointerDown[(int)button];

    public bool PointerWentUp(PointerButton button = PointerButton.Primary) => pointerUp[(int)button];

    /// <summary>Back-end: forgets last frame's edges, scroll and typed text; held states stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(pointerDown);
        Array.Clear(pointerUp);
        ScrollDelta = 0;
        if (typed.Length > 0)
        {
            typed.Clear();
        }
    }

    /// <summary>Back-end: finishes the frame's input (call after the Report calls).</summary>
    public void EndReports() => TypedText = typed.Length == 0 ? "" : typed.ToString();

    public void ReportKey(Key key, bool isDown)
    {
        int i = (int)key;
        if (held[i] == isDown)
        {
            return;
        }

        held[i] = isDown;
        (isDown ? down : up)[i] = true;
    }

    public void ReportPointerButton(PointerButton button, bool isDown)
    {
        int i = (int)button;
        if (pointerHeld[i] == isDown)
        {
            return;
        }

        pointerHeld[i] = isDown;
        (isDown ? pointerDown : pointerUp)[i] = true;
    }

    public void ReportPointerPosition(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void ReportScroll(float delta) => ScrollDelta += delta;

    public void ReportTyped(int codepoint)
    {
        if (Rune.IsValid(codepoint))
        {
            Span<char> units = stackalloc char[2];
            int n = new Rune(codepoint).EncodeToUtf16(units);
            typed.Append(units[..n]);
        }
    }
}
