using Engine;

namespace SkyRallyDuo;

/// <summary>The sample game's own component: it reports that the game runs.</summary>
public sealed class RallyGame : Component
{
    public string Title = "";

    public int FramesRun { get; private set; }

    protected override void OnStart() => World.Log.Info($"{Title} runs");

    protected override void OnFrame() => FramesRun++;
}
