namespace Engine;

/// <summary>The source of real elapsed time the main loop reads once a frame.</summary>
public interface IClockSource
{
    /// <summary>Seconds elapsed since the source was created.</summary>
    double Now { get; }
}
