using NVorbis;

namespace Engine;

/// <summary>Ogg Vorbis, decoded whole through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool Recognises(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static (int Channels, int SampleRate, float[] Samples) Decode(ReadOnlySpan<byte> bytes, string source)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes.ToArray(), writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels is < 1 or > 2)
            {
                throw new AudioDataException($"'{source}': {channels} channels; mono or stereo is read");
            }

            // The length in the stream's header is only a hint (a cut-off file claims more than it has).
            long hint = Math.Clamp(reader.TotalSamples * channels, 0, bytes.Length * 32L);
            var samples = new List<float>((int)hint);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read - (read % channels)));
            }

            if (samples.Count == 0)
            {
                throw new AudioDataException($"'{source}' holds no Ogg Vorbis audio packets (is the file cut off?)");
            }

            return (channels, reader.SampleRate, samples.ToArray());
        }
        catch (AudioDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports broken data with whatever exception its parser hits.
            throw new AudioDataException($"'{source}' is not readable Ogg Vorbis audio: {e.Message}", e);
        }
    }
}
