namespace Engine;

/// <summary>
/// Frame timing of one world: the time of the current frame, time since start (scaled and unscaled),
/// the time scale, frame count, the fixed physics step and the target frame rate.
/// </summary>
public sealed class FrameTime
{
    private float scale = 1f;

    /// <summary>Scaled seconds the current frame covers.</summary>
    public float Delta { get; internal set; }

    /// <summary>Real seconds the current frame covers (after the long-frame clamp).</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Scaled seconds since the world started, as of this frame.</summary>
    public double SinceStart { get; internal set; }

    /// <summary>Real seconds since the world started, as of this frame.</summary>
    public double UnscaledSinceStart { get; internal set; }

    /// <summary>Frames begun since the world started (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Multiplier from real to scaled time; 0 stops scaled time. Negative values are refused.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            }

            scale = value;
        }
    }

    /// <summary>Scaled seconds between physics steps.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>Longest frame the loop accounts for; a longer real frame is clamped to it.</summary>
    public float MaxFrame { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the physics steps of the frame run.</summary>
    public bool InPhysicsStep { get; internal set; }
}
