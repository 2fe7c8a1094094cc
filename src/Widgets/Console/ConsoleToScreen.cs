using System.Numerics;
using System.Text;
using Engine;

namespace Widgets;

/// <summary>
/// Mirrors the engine log on the screen: every message logged on the main thread while the component is
/// enabled is appended as lines of at most <see cref="maxLineLength"/> code units, the oldest lines are
/// dropped so that at most <see cref="maxLines"/> − 1 remain, and the text is drawn over the whole screen
/// in each GUI pass, scrolled to its end. The kept text is emptied only by <see cref="Clear"/> (the developer
/// console's clear operation).
/// </summary>
public sealed class ConsoleToScreen : Component
{
    public const int maxLines = 50;
    public const int maxLineLength = 120;

    private string _logStr = "";
    private Vector2 _scrollPosition;

    public int fontSize = 15;

    /// <summary>The kept lines, each ending with a line feed.</summary>
    public string LogText => _logStr;

    /// <summary>Takes one log message; only its text is used.</summary>
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        var text = new StringBuilder(_logStr);
        foreach (string piece in logString.Split('\n'))
        {
            if (piece.Length <= maxLineLength)
            {
                text.Append(piece).Append('\n');
                continue;
            }

            for (int at = 0; at < piece.Length; at += maxLineLength)
            {
                text.Append(piece, at, Math.Min(maxLineLength, piece.Length - at)).Append('\n');
            }
        }

        _logStr = Trim(text.ToString());
    }

    /// <summary>Empties the kept text.</summary>
    public void Clear() => _logStr = "";

    protected override void OnEnabled() => World.Log.MessageLogged += HandleLog;

    protected override void OnDisabled() => World.Log.MessageLogged -= HandleLog;

    protected override void OnFrame() => _scrollPosition.Y = float.PositiveInfinity;

    protected override void OnGuiPass()
    {
        var gui = World.Gui;
        gui.BeginArea(new Rect(10, 10, World.Screen.Width - 20, World.Screen.Height - 20));
        _scrollPosition = gui.BeginScrollView(_scrollPosition, showScrollBars: false);
        var labelStyle = new GuiStyle(gui.Skin.Label) { FontSize = fontSize };
        gui.LayoutLabel(_logStr, labelStyle);
        gui.EndScrollView();
        gui.EndArea();
    }

    /// <summary>Drops the oldest lines while the text split at its line feeds has more than
    /// <see cref="maxLines"/> parts (the empty part after the final line feed counts).</summary>
    private static string Trim(string text)
    {
        int parts = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                parts++;
            }
        }

        int start = 0;
        while (parts > maxLines)
        {
            start = text.IndexOf('\n', start) + 1;
            parts--;
        }

        return start == 0 ? text : text[start..];
    }
}
