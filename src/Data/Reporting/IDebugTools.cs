using System.Numerics;
using Engine;

namespace Data;

/// <summary>
/// The debugging aids behind <see cref="D"/>'s drawing and break operations, provided by the platform as a
/// frame system of the world (a line stays drawn for its duration, so the provider draws it each frame).
/// Without one, lines are not drawn and the breaks stop in an attached debugger only.
/// </summary>
public interface IDebugTools : IFrameSystem
{
    /// <summary>A debug line from <paramref name="start"/> to <paramref name="end"/>, kept for
    /// <paramref name="duration"/> seconds (0: one frame).</summary>
    void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest);

    /// <summary>Pauses the program for debugging.</summary>
    void Pause();

    /// <summary>Breaks into an attached native debugger.</summary>
    void BreakIntoDebugger();

    /// <summary>Empties the developer console.</summary>
    void ClearDeveloperConsole();
}
