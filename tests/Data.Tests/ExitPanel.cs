using Engine;
using ZoltKit;

namespace Data.Tests;

/// <summary>A panel for the exit sequence, with its template in a stored bundle of the game "ExitGame".</summary>
public sealed class ExitPanel : UIPanel
{
    public int Closes { get; private set; }

    /// <summary>Stores the bundle "panels" and the asset map that names it, as the content loader leaves them.</summary>
    public static void InstallTemplate(World world)
    {
        world.Types.Register(typeof(ExitPanel).Assembly);
        world.Settings.SetString("ProjectName", "ExitGame");
        world.Settings.SetString("platform", "Linux");
        string folder = Path.Combine(world.Folders.Data, "ExitGame", "Linux", "AssetBundles");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ResManager.ConfigFileName), """{ "ExitPanel": "panels" }""");
        ResManager.AssetBundleDic["panels"] = TestBundles.Pack("panels", ("ExitPanel.template.json",
            """{ "objects": [ { "name": "ExitPanel", "components": [ { "type": "Data.Tests.ExitPanel", "fields": {} } ] } ] }"""));
    }

    /// <summary>Makes <see cref="OnClose"/> throw after counting.</summary>
    public bool ThrowOnClose { get; set; }

    protected override void OnClose()
    {
        Closes++;
        if (ThrowOnClose)
        {
            throw new InvalidOperationException("the panel failed to close");
        }
    }
}
