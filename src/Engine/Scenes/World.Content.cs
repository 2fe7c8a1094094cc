namespace Engine;

public sealed partial class World
{
    private AssetBundleRegistry? bundles;
    private CodeModules? codeModules;

    /// <summary>The loaded asset bundles; made on first use, when it joins <see cref="Scenes"/> as a scene
    /// source.</summary>
    public AssetBundleRegistry Bundles => bundles ??= new AssetBundleRegistry(this);

    /// <summary>The game code modules loaded from bytes, one load context per game.</summary>
    public CodeModules CodeModules => codeModules ??= new CodeModules(this);
}
