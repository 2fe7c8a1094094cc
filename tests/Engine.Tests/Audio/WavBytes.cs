/*
 * Assembles a WAV file from the inside out: samples become the data bytes, these and the format
 * fields become chunks, and the RIFF header goes in front once the body's length is known.
 * Optional arguments yield unusual or inconsistent files.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tests.Audio;

/// <summary>Builds WAV files in memory for the decoder tests.</summary>
internal static class WavBytes
{
    /// <summary>A PCM WAV of raw sample values (unsigned bytes for 8 bits, signed for 16), with an optional chunk before the data.</summary>
    public static byte[] Pcm(int channels, int sampleRate, int bits, int[] samples, byte[]? extraChunkBeforeData = null, int? claimedDataSize = null, ushort format = 1)
    {
        // One byte for 8 bits, two for 16, matching what the loop writes per sample.
        int bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (int i = 0; i < samples.Length; i++)
        {
            if (bits == 8)
            {
                data[i] = (byte)samples[i];
            }
            else
            {
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)samples[i]);
            }
        }

        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)sampleRate);
        // Bytes per second, then bytes per sample frame: 16-bit stereo at 44100 gives 176400 and
        // 4.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);

        var body = new MemoryStream();
        body.Write("WAVE"u8);
        WriteChunk(body, "fmt ", fmt);
        if (extraChunkBeforeData is not null)
        {
            WriteChunk(body, "LIST", extraChunkBeforeData);
        }

        // A claimed size changes only the number in the chunk header; the bytes written and the
        // RIFF length stay true.
        WriteChunk(body, "data", data, claimedDataSize);
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        file.Write(BitConverter.GetBytes((uint)body.Length));
        body.WriteTo(file);
        return file.ToArray();
    }

    private static void WriteChunk(Stream to, string id, byte[] body, int? claimedSize = null)
    {
        to.Write(Encoding.ASCII.GetBytes(id));
        to.Write(BitConverter.GetBytes((uint)(claimedSize ?? body.Length)));
        to.Write(body);
        // Chunks start at even offsets. The padding byte is not counted in the chunk's size: a
        // 3-byte body says 3 but takes 4.
        if (body.Length % 2 == 1)
        {
            to.WriteByte(0);
        }
    }
}
