/// <summary>Where the resource manager takes its assets from. The manager always runs in
/// <see cref="HotUpdate"/> (bundles held in memory); the other values are there for game code.</summary>
public enum LoadMode
{
    Simulation = 0,
    Device = 1,
    HotUpdate = 2,
}
