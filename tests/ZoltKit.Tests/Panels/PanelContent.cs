using Engine;
using ZoltKit.Tests.Resources;

namespace ZoltKit.Tests.Panels;

/// <summary>A panel that records its hooks, with the data each one saw.</summary>
public abstract class RecordingPanel : UIPanel
{
    public List<string> Hooks { get; } = new();

    public IUIData? Data => mUIData;

    protected override void OnInit(IUIData? uiData = null) => Hooks.Add("OnInit:" + Describe(uiData));

    protected override void OnOpen(IUIData? uiData = null) => Hooks.Add("OnOpen:" + Describe(uiData));

    protected override void OnShow() => Hooks.Add("OnShow");

    protected override void OnHide() => Hooks.Add("OnHide");

    protected override void OnClose() => Hooks.Add("OnClose");

    private static string Describe(IUIData? data) => data is NamedData named ? named.Name : "none";
}

public sealed class NamedData(string name) : UIPanelData
{
    public string Name { get; } = name;
}

/// <summary>Anchored at (0, 0)–(0.5, 0.5) with offsets: stretched over its layer when opened.</summary>
public sealed class TestPanel : RecordingPanel;

/// <summary>Like <see cref="TestPanel"/>, with its scale routines animated.</summary>
public sealed class AnimatedPanel : RecordingPanel;

/// <summary>Anchored at (0.2, 0.2)–(0.8, 0.8): keeps its rect.</summary>
public sealed class FramedPanel : RecordingPanel;

/// <summary>Its template's root carries no panel component.</summary>
public sealed class BarePanel : RecordingPanel;

/// <summary>Has no template.</summary>
public sealed class MissingPanel : RecordingPanel;

/// <summary>The panels' templates in one stored bundle "panels", mapped by name.</summary>
public static class PanelContent
{
    public const string Map = """{ "TestPanel": "panels", "AnimatedPanel": "panels", "FramedPanel": "panels", "BarePanel": "panels" }""";

    private static readonly Lazy<byte[]> Packed = new(() => GameContent.PackFiles(
        "panels",
        ("TestPanel.template.json", Template("TestPanel", "[0, 0]", "[0.5, 0.5]", "\"isUseAnimation\": false")),
        ("AnimatedPanel.template.json", Template("AnimatedPanel", "[0, 0]", "[0.5, 0.5]", "\"isUseAnimation\": true")),
        ("FramedPanel.template.json", Template("FramedPanel", "[0.2, 0.2]", "[0.8, 0.8]", "\"isUseAnimation\": false")),
        ("BarePanel.template.json", """{ "objects": [ { "name": "BarePanel", "components": [ { "type": "ZoltKit.Tests.Resources.Marker", "fields": {} } ] } ] }""")));

    /// <summary>Stores the bundle and the asset map, and makes the resource manager over them.</summary>
    public static void Install(World world)
    {
        GameContent.Install(world, map: Map);
        ResManager.AssetBundleDic["panels"] = Packed.Value;
        ResKit.Init();
    }

    private static string Template(string name, string anchorMin, string anchorMax, string fields) => $$"""
        { "objects": [ { "name": "{{name}}",
            "rect": { "anchorMin": {{anchorMin}}, "anchorMax": {{anchorMax}}, "offsetMin": [10, 20], "offsetMax": [-30, -40] },
            "components": [ { "type": "ZoltKit.Tests.Panels.{{name}}", "fields": { {{fields}} } } ] } ] }
        """;
}
