/*
 * Turns the bytes of a WAV file into interleaved float samples for AudioClip.Decode, which calls
 * Recognises first and Decode only when it matches. Decode walks the chunks in file order, keeps
 * the layout from the format chunk and hands the first data chunk to ToFloats. Chunks of other
 * kinds are skipped, and unusable input ends in an AudioDataException naming the source.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>RIFF/WAVE with PCM samples of 8 bits (unsigned) or 16 bits (signed), mono or stereo.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The size field in bytes 4 to 7 is not checked.
    /// </summary>
    public static bool Recognises(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static (int Channels, int SampleRate, float[] Samples) Decode(ReadOnlySpan<byte> bytes, string source)
    {
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        // The first chunk header follows the 12 bytes that Recognises tests.
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            // Held as a long because the unsigned 32-bit size can exceed an int.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;

            // A writer that streamed the file may leave the size of the last chunk too large (or 0xFFFFFFFF).
            int available = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new AudioDataException($"'{source}': the WAV format chunk is too short");
                }

                var fmt = bytes.Slice(body, available);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The sub-format id starts at offset 24, so reading it takes 26 bytes; a shorter
                // extensible chunk keeps 0xFFFE and is rejected below.
                if (format == FormatExtensible && available >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first bytes of the sub-format id
                }

                if (format != FormatPcm || (bits != 8 && bits != 16))
                {
                    throw new AudioDataException(
                        $"'{source}': unsupported WAV encoding (format {format}, {bits} bits); PCM of 8 or 16 bits is read");
                }

                if (channels is < 1 or > 2 || rate <= 0)
                {
                    throw new AudioDataException($"'{source}': unsupported WAV layout ({channels} channels at {rate} Hz)");
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples cannot be split into frames until channels and bits are known.
                if (!haveFormat)
                {
                    throw new AudioDataException($"'{source}': the WAV data chunk comes before its format chunk");
                }

                return (channels, rate, ToFloats(bytes.Slice(body, available), channels, bits));
            }

            // A 25-byte chunk whose body starts at 20 puts the next header at 46.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body); // chunks are padded to even sizes
        }

        throw new AudioDataException(haveFormat
            ? $"'{source}': the WAV file has no data chunk"
            : $"'{source}': the WAV file has no format chunk");
    }

    /// <summary>
    /// Relies on Decode having limited bits to 8 or 16 and channels to 1 or 2.
    /// </summary>
    private static float[] ToFloats(ReadOnlySpan<byte> pcm, int channels, int bits)
    {
        int bytesPerSample = bits / 8;
        // Ten bytes of 16-bit stereo give 10 / 4 = 2 frames, so four samples.
        int frames = pcm.Length / (bytesPerSample * channels); // a cut-off last frame is dropped
        var samples = new float[frames * channels];
        if (bits == 8)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                // Unsigned bytes centre on 128: 0 becomes −1, 128 becomes 0 and 255 about 0.992.
                samples[i] = (pcm[i] - 128) / 128f;
            }
        }
        else
        {
            for (int i = 0; i < samples.Length; i++)
            {
                // Dividing by 32768 maps −32768 to exactly −1 and keeps 32767 just below 1.
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
            }
        }

        return samples;
    }
}
