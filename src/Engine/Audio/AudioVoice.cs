namespace Engine;

/// <summary>
/// One playback channel of an audio back-end: a clip, a play position and a state. The position moves with
/// the real (unscaled) time the back-end is advanced by, as a sound device plays regardless of the time
/// scale; a clip that does not loop stops once its length has passed, a looping one wraps to its start.
/// Back-ends make the sound itself in the protected hooks; the bookkeeping here is the same for all, so
/// a source behaves alike whether it is heard or not.
/// </summary>
public abstract class AudioVoice : IDisposable
{
    private float volume = 1f;
    private bool loop;

    public AudioClip? Clip { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Stopped in the middle of the clip, ready to go on from <see cref="Position"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds from the start of the clip; 0 when stopped.</summary>
    public double Position { get; private set; }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop != value)
            {
                loop = value;
                OnLoopChanged();
            }
        }
    }

    /// <summary>From 0 (silent) to 1 (full volume); other values are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float clamped = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (volume != clamped)
            {
                volume = clamped;
                OnVolumeChanged();
            }
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Plays <paramref name="clip"/> from <paramref name="position"/> seconds, replacing what played.</summary>
    public void Play(AudioClip clip, double position = 0)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsPlaying || IsPaused)
        {
            Stop();
        }

        Clip = clip;
        Position = Math.Clamp(position, 0, clip.Length);
        IsPlaying = true;
        IsPaused = false;
        OnStarted();
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = true;
        OnPaused();
    }

    public void Resume()
    {
        if (!IsPaused || IsDisposed)
        {
            return;
        }

        IsPaused = false;
        IsPlaying = true;
        OnResumed();
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = false;
        Position = 0;
        OnStopped();
    }

    /// <summary>Moves the play position of a playing or paused voice; a stopped voice ignores it.</summary>
    public void Seek(double seconds)
    {
        if ((!IsPlaying && !IsPaused) || Clip is null)
        {
            return;
        }

        Position = Math.Clamp(seconds, 0, Clip.Length);
        OnSeeked();
    }

    /// <summary>Moves a playing voice on by <paramref name="seconds"/> of real time; the back-end calls it once a frame.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        double length = Clip.Length;
        double next = Position + Math.Max(0, seconds);
        if (next < length)
        {
            Position = next;
        }
        else if (Loop && length > 0)
        {
            Position = next % length;
        }
        else
        {
            Stop();
            return;
        }

        OnAdvanced();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Stop();
        IsDisposed = true;
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnPaused()
    {
    }

    protected virtual void OnResumed()
    {
    }

    protected virtual void OnStopped()
    {
    }

    protected virtual void OnSeeked()
    {
    }

    protected virtual void OnAdvanced()
    {
    }

    protected virtual void OnLoopChanged()
    {
    }

    protected virtual void OnVolumeChanged()
    {
    }

    protected virtual void OnDisposed()
    {
    }
}
