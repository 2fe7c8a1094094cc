using Engine;

namespace ZoltKit;

/// <summary>On creation keeps its own scene object across every scene load, for the rest of the process.</summary>
public class DontDestroyOnLoad : Component
{
    protected override void OnCreate() => World.KeepAcrossLoads(SceneObject);
}
