/*
 * Lets tests check hook order: each override appends an entry to one static list, which tests
 * clear before they compare.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A component that writes each hook it runs into a shared journal as "name:hook".</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = new();

    public string Label { get; set; } = "";

    public Action<Recorder>? OnFrameAction { get; set; }

    protected internal override void OnCreate() => Write("create");

    protected internal override void OnEnabled() => Write("enable");

    protected internal override void OnStart() => Write("start");

    protected internal override void OnFrame()
    {
        // Written before the action runs, so whatever the action causes appears after this entry.
        Write("frame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnDisabled() => Write("disable");

    protected internal override void OnDestroyed() => Write("destroy");

    protected internal override void OnQuit() => Write("quit");

    /// <summary>
    /// A label replaces the name, which tells apart two recorders on one object.
    /// </summary>
    private void Write(string hook) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}:{hook}");
}
