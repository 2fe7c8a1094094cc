namespace Engine.Raylib;

/// <summary>
/// A voice heard through the sound device: its clip is streamed from memory, a block ahead of the play
/// position, into a stream of the clip's own format (made again when a clip of another format plays).
/// The play position and the end of the clip follow the same bookkeeping as a silent voice.
/// </summary>
internal sealed class RaylibVoice : AudioVoice
{
    private RaylibAudioStream? stream;
    private float[] block = Array.Empty<float>();
    private long feedFrame;
    private bool refillOnResume;

    protected override void OnStarted()
    {
        var clip = Clip!;
        if (stream is null || stream.SampleRate != clip.SampleRate || stream.Channels != clip.Channels)
        {
            stream?.Dispose();
            stream = new RaylibAudioStream(clip.SampleRate, clip.Channels);
            block = new float[RaylibAudioStream.BlockFrames * clip.Channels];
        }

        stream.SetVolume(Volume);
        Restart();
    }

    protected override void OnPaused() => stream?.Pause();

    protected override void OnResumed()
    {
        if (refillOnResume)
        {
            Restart();
            return;
        }

        stream?.Resume();
    }

    protected override void OnStopped()
    {
        refillOnResume = false;
        stream?.Stop();
    }

    protected override void OnSeeked()
    {
        stream?.Stop();
        if (IsPlaying)
        {
            Restart();
        }
        else
        {
            refillOnResume = true;
        }
    }

    protected override void OnAdvanced() => Feed();

    protected override void OnVolumeChanged() => stream?.SetVolume(Volume);

    protected override void OnDisposed()
    {
        stream?.Dispose();
        stream = null;
    }

    /// <summary>Starts the stream afresh at the play position, both buffers filled.</summary>
    private void Restart()
    {
        refillOnResume = false;
        if (stream is null || Clip is null)
        {
            return;
        }

        stream.Stop();
        feedFrame = (long)(Position * Clip.SampleRate);
        Feed();
        stream.Play();
    }

    private void Feed()
    {
        if (stream is null || Clip is null)
        {
            return;
        }

        // At most one block per buffer: a device without a clock of its own could otherwise drain a loop forever.
        for (int i = 0; i < 2 && stream.NeedsData; i++)
        {
            int frames = Clip.CopyFrames(ref feedFrame, block, Loop);
            if (frames == 0)
            {
                return; // the end of a clip that does not loop: the device plays silence until the voice stops
            }

            stream.Write(block, frames);
        }
    }
}
