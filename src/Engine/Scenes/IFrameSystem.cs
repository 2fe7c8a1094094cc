namespace Engine;

/// <summary>A platform service stepped by the main loop at one or more points of each frame.</summary>
public interface IFrameSystem
{
    void Run(World world, FramePhase phase);
}
