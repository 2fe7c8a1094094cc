using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>The demo scene's immediate-mode GUI: a box, a layout area with labels and a button, and a scroll view;
/// also a debug ray each frame.</summary>
public sealed class DemoGui : Component
{
    private readonly GuiStyle magenta = new() { Background = new Color(1, 0, 1), Alignment = TextAlignment.MiddleCenter, FontSize = 18 };
    private Vector2 scroll;
    private int presses;

    /// <summary>A debug ray through the logging facade, drawn by the desktop's debugging aids for this frame.</summary>
    protected override void OnFrame() => Data.D.DrawRay(DemoScene.DebugRayStart, DemoScene.DebugRayDirection, new Color(0, 1, 1));

    protected override void OnGuiPass()
    {
        var gui = World.Gui;
        gui.Box(DemoScene.GuiBox, "GUI 方框 box", magenta);
        gui.BeginArea(new Rect(1060, 100, 200, 250));
        gui.LayoutLabel("即时界面 immediate GUI");
        gui.BeginHorizontal();
        gui.LayoutLabel("左 left");
        gui.LayoutLabel("右 right");
        gui.EndHorizontal();
        if (gui.LayoutButton($"按钮 ({presses})"))
        {
            presses++;
        }

        scroll = gui.BeginScrollView(scroll);
        for (int i = 1; i <= 12; i++)
        {
            gui.LayoutLabel($"第 {i} 行 line {i}");
        }

        gui.EndScrollView();
        gui.EndArea();
    }
}
