using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Owns one audio stream of the sound device: 32-bit float frames, fed from the main thread in blocks of
/// <see cref="BlockFrames"/> frames into the stream's two alternating buffers. Disposal is idempotent.
/// </summary>
internal sealed unsafe class RaylibAudioStream : IDisposable
{
    /// <summary>Frames per buffer: about 90 ms at 44.1 kHz, so that a slow frame does not starve the device.</summary>
    public const int BlockFrames = 4096;

    private AudioStream stream;
    private bool disposed;

    public RaylibAudioStream(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsValid => !disposed && Raylib_cs.Raylib.IsAudioStreamValid(stream);

    /// <summary>True when one of the two buffers has been played and can take the next block.</summary>
    public bool NeedsData => IsValid && Raylib_cs.Raylib.IsAudioStreamProcessed(stream);

    /// <summary>Hands <paramref name="frames"/> frames of <paramref name="block"/> to the free buffer (the rest of it stays silent).</summary>
    public void Write(ReadOnlySpan<float> block, int frames)
    {
        if (!IsValid || frames <= 0)
        {
            return;
        }

        fixed (float* data = block)
        {
            Raylib_cs.Raylib.UpdateAudioStream(stream, data, Math.Min(frames, BlockFrames));
        }
    }

    public void Play()
    {
        if (IsValid)
        {
            Raylib_cs.Raylib.PlayAudioStream(stream);
        }
    }

    public void Pause()
    {
        if (IsValid)
        {
            Raylib_cs.Raylib.PauseAudioStream(stream);
        }
    }

    public void Resume()
    {
        if (IsValid)
        {
            Raylib_cs.Raylib.ResumeAudioStream(stream);
        }
    }

    /// <summary>Stops playing and empties both buffers.</summary>
    public void Stop()
    {
        if (IsValid)
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
        }
    }

    public void SetVolume(float volume)
    {
        if (IsValid)
        {
            Raylib_cs.Raylib.SetAudioStreamVolume(stream, volume);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Raylib_cs.Raylib.UnloadAudioStream(stream);
        }

        stream = default;
    }
}
