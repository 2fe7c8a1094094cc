namespace Engine;

/// <summary>
/// Where sound sources play: a sound device, or the silent back-end that only keeps time. Installed in
/// a world as a frame system (<see cref="Install"/>); before its frame hooks run, each frame advances every
/// voice by the frame's real time. The first sound source of a world without one installs the silent
/// back-end, so headless worlds need no set-up. The host owns the back-end and disposes it at the end,
/// which ends every voice.
/// </summary>
public abstract class AudioBackend : IFrameSystem, IDisposable
{
    private readonly List<AudioVoice> voices = new();

    /// <summary>Plain name for the log ("silent", "sound device").</summary>
    public abstract string Name { get; }

    /// <summary>True when nothing is heard (no sound device).</summary>
    public abstract bool IsSilent { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount
    {
        get
        {
            voices.RemoveAll(v => v.IsDisposed);
            return voices.Count;
        }
    }

    /// <summary>The back-end of the world, installing the silent one when there is none yet.</summary>
    public static AudioBackend Of(World world) => world.GetOrAddSystem<AudioBackend>(() => new SilentAudioBackend());

    /// <summary>Makes <paramref name="backend"/> the world's; the host calls this once, before any sound plays.</summary>
    public static AudioBackend Install(World world, AudioBackend backend)
    {
        var existing = world.GetSystem<AudioBackend>();
        if (existing == backend)
        {
            return backend;
        }

        if (existing is not null)
        {
            throw new InvalidOperationException(
                $"the world already has the {existing.Name} audio back-end; install the back-end before any sound source plays");
        }

        world.AddSystem(backend);
        return backend;
    }

    public AudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var voice = NewVoice();
        voices.Add(voice);
        return voice;
    }

    /// <summary>Advances every voice by <paramref name="seconds"/> of real time.</summary>
    public void Update(double seconds)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].IsDisposed)
            {
                voices.RemoveAt(i);
            }
        }

        foreach (var voice in voices)
        {
            voice.Advance(seconds);
        }
    }

    void IFrameSystem.Run(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeFrame && !IsDisposed)
        {
            Update(world.Time.UnscaledDelta);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        foreach (var voice in voices)
        {
            voice.Dispose();
        }

        voices.Clear();
        IsDisposed = true;
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    protected abstract AudioVoice NewVoice();

    protected virtual void OnDisposed()
    {
    }
}
