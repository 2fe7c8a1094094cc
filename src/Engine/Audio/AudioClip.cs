namespace Engine;

/// <summary>
/// A sound held in memory: interleaved 32-bit float samples from −1 to 1, <see cref="Channels"/> values per
/// frame. Made from samples (<see cref="Create"/>) or decoded from WAV (PCM, 8 or 16 bits) and Ogg Vorbis
/// data (<see cref="Decode"/>, <see cref="Load"/>). A clip never changes once made, so any number of sound
/// sources may play it at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, int channels, int sampleRate, float[] data)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        this.data = data;
        Samples = data.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / SampleRate;

    /// <summary>The samples, interleaved by channel (left, right, left, … for stereo).</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>A clip from interleaved samples (copied); the sample count must be whole frames.</summary>
    public static AudioClip Create(string name, int channels, int sampleRate, ReadOnlySpan<float> interleaved)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        }

        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples are not whole frames of {channels} channels", nameof(interleaved));
        }

        return new AudioClip(name, channels, sampleRate, interleaved.ToArray());
    }

    /// <summary>Reads a WAV or Ogg Vorbis file; the clip is named after the file without its extension.</summary>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDataException($"cannot read the audio file '{path}': {e.Message}", e);
        }

        return Decode(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>
    /// Decodes WAV or Ogg Vorbis bytes, told apart by their header. <paramref name="source"/> (a file or an
    /// asset, defaulting to the name) is what an error message names.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name, string? source = null)
    {
        source ??= name;
        if (WavDecoder.Recognises(bytes))
        {
            var (channels, rate, samples) = WavDecoder.Decode(bytes, source);
            return new AudioClip(name, channels, rate, samples);
        }

        if (OggDecoder.Recognises(bytes))
        {
            var (channels, rate, samples) = OggDecoder.Decode(bytes, source);
            return new AudioClip(name, channels, rate, samples);
        }

        throw new AudioDataException($"'{source}' is neither WAV nor Ogg Vorbis audio");
    }

    /// <summary>
    /// Copies frames from <paramref name="frame"/> on into <paramref name="destination"/> (whole frames) and
    /// moves <paramref name="frame"/> past them; with <paramref name="loop"/> the copy wraps to the clip's
    /// start. Returns the frames written: fewer than asked only when a clip that does not loop ends.
    /// </summary>
    public int CopyFrames(ref long frame, Span<float> destination, bool loop)
    {
        int wanted = destination.Length / Channels;
        int written = 0;
        while (written < wanted && Samples > 0)
        {
            if (frame >= Samples)
            {
                if (!loop)
                {
                    break;
                }

                frame %= Samples;
            }

            int count = (int)Math.Min(wanted - written, Samples - frame);
            data.AsSpan((int)frame * Channels, count * Channels).CopyTo(destination.Slice(written * Channels));
            written += count;
            frame += count;
        }

        return written;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
