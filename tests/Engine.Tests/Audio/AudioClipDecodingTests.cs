/*
 * Checks how AudioClip turns WAV and Ogg Vorbis bytes into interleaved float samples, and how it
 * hands frames out for playback. WAV input is built in memory by WavBytes, so each case controls
 * its header and length, while Ogg input comes from a fixture of known tones. Data that cannot be
 * decoded must raise AudioDataException with a message that identifies the asset.
 */
using Engine;

namespace Tests.Audio;

public sealed class AudioClipDecodingTests
{
    private static readonly string OggFixture = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-stereo-22050.ogg");

    /// <summary>
    /// 16-bit samples are signed and divided by 32768, so 16384 gives 0.5 and 32767 gives 0.99997.
    /// 8-bit samples are unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5 and 0 gives -1.
    /// </summary>
    [Theory]
    [InlineData(16, 1, new[] { -32768, 0, 16384, 32767 }, new[] { -1f, 0f, 0.5f, 0.99997f })]
    [InlineData(16, 2, new[] { -32768, 16384, 0, -16384 }, new[] { -1f, 0.5f, 0f, -0.5f })]
    [InlineData(8, 1, new[] { 0, 128, 192, 255 }, new[] { -1f, 0f, 0.5f, 0.99219f })]
    [InlineData(8, 2, new[] { 0, 255, 128, 64 }, new[] { -1f, 0.99219f, 0f, -0.5f })]
    public void Pcm_wav_decodes_to_interleaved_floats(int bits, int channels, int[] raw, float[] expected)
    {
        var clip = AudioClip.Decode(WavBytes.Pcm(channels, 8000, bits, raw), "beep");

        Assert.Equal("beep", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        // Samples counts frames, not single values: four raw values in two channels make 2 frames,
        // which last 2 / 8000 s.
        Assert.Equal(raw.Length / channels, clip.Samples);
        Assert.Equal(clip.Samples / 8000f, clip.Length);
        // The tolerance is needed because expected values such as 0.99997 are rounded.
        Assert.Equal(expected, clip.Data.ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void Wav_chunks_of_odd_size_before_the_data_are_skipped_with_their_padding()
    {
        // RIFF pads chunks to an even size, so this 3-byte chunk takes 4 bytes; skipping only 3
        // would misread the header of the data chunk.
        var bytes = WavBytes.Pcm(1, 8000, 16, new[] { 16384, -16384 }, extraChunkBeforeData: new byte[] { 1, 2, 3 });

        var clip = AudioClip.Decode(bytes, "tagged");

        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Data.ToArray());
    }

    [Fact]
    public void Wav_whose_data_size_claims_more_than_the_file_holds_keeps_the_whole_frames_it_has()
    {
        // A writer that streamed the file never went back to fill in the size; the last frame is cut in half.
        var bytes = WavBytes.Pcm(2, 8000, 16, new[] { 100, 200, 300, 400 }, claimedDataSize: -1)[..^2];

        var clip = AudioClip.Decode(bytes, "streamed");

        // Two stereo 16-bit frames take 8 bytes; without the last 2, the remaining 6 hold one
        // whole frame and half of another, which is dropped.
        Assert.Equal(1, clip.Samples);
    }

    [Fact]
    public void Ogg_vorbis_decodes_with_its_channels_rate_and_length()
    {
        var clip = AudioClip.Load(OggFixture);

        Assert.Equal("tone-stereo-22050", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.24f, 0.26f);

        // The fixture holds 440 Hz on the left and 660 Hz on the right: count zero crossings per channel.
        Assert.InRange(ZeroCrossings(clip, channel: 0) / clip.Length / 2, 420, 460);
        // A tone crosses zero twice per cycle, so 330 crossings in 0.25 s give 330 / 0.25 / 2 =
        // 660 Hz.
        Assert.InRange(ZeroCrossings(clip, channel: 1) / clip.Length / 2, 640, 680);
    }

    /// <summary>
    /// Each entry gets one step further or less far through the decoder: a bad signature, a good
    /// signature with a broken body, or a readable header with an unsupported encoding or no data.
    /// </summary>
    public static TheoryData<byte[], string> Unreadable => new()
    {
        { WavBytes.Pcm(1, 8000, 16, new[] { 0 }, format: 3), "unsupported WAV encoding" },
        { WavBytes.Pcm(1, 8000, 24, Array.Empty<int>()), "unsupported WAV encoding" },
        { WavBytes.Pcm(1, 8000, 16, new[] { 0 })[..36], "no data chunk" },
        { "RIFF\0\0\0\0WAVE"u8.ToArray(), "no format chunk" },
        { "OggS"u8.ToArray().Concat(Enumerable.Range(0, 200).Select(i => (byte)(i * 37))).ToArray(), "not readable Ogg Vorbis" },
        { "ID3 this is an mp3"u8.ToArray(), "neither WAV nor Ogg Vorbis" },
        { Array.Empty<byte>(), "neither WAV nor Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_data_fails_with_an_error_naming_the_asset(byte[] bytes, string reason)
    {
        // The third argument is what the error must quote, in place of the clip name "boom".
        var e = Assert.Throws<AudioDataException>(() => AudioClip.Decode(bytes, "boom", "sfx bundle/boom"));

        Assert.Contains("'sfx bundle/boom'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.95)] // the headers are whole, the audio packets are not
    public void Cut_off_ogg_fails_with_an_error_naming_the_asset(double kept)
    {
        var bytes = File.ReadAllBytes(OggFixture);

        var e = Assert.Throws<AudioDataException>(() => AudioClip.Decode(bytes.AsSpan(0, (int)(bytes.Length * kept)), "cut"));

        // With no separate asset path given, the error falls back to the clip name.
        Assert.Contains("'cut'", e.Message);
    }

    [Fact]
    public void A_missing_file_fails_with_an_error_naming_it()
    {
        string path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.wav");

        var e = Assert.Throws<AudioDataException>(() => AudioClip.Load(path));

        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Looping from frame 2 copies 3 and 4, wraps to 1 and 2, and leaves the position at 2. A copy
    /// that ends exactly at the end leaves it at 4, not 0, even when looping.
    /// </summary>
    [Theory]
    [InlineData(false, 2, new[] { 3f, 4f, 0f, 0f }, 2, 4L)]
    [InlineData(true, 2, new[] { 3f, 4f, 1f, 2f }, 4, 2L)]
    [InlineData(true, 0, new[] { 1f, 2f, 3f, 4f }, 4, 4L)]
    [InlineData(false, 4, new[] { 0f, 0f, 0f, 0f }, 0, 4L)]
    public void Copying_frames_stops_at_the_end_or_wraps_when_looping(bool loop, long from, float[] expected, int written, long next)
    {
        var clip = AudioClip.Create("ramp", 1, 10, new[] { 1f, 2f, 3f, 4f });
        var destination = new float[4];
        long frame = from;

        Assert.Equal(written, clip.CopyFrames(ref frame, destination, loop));
        Assert.Equal(expected, destination);
        Assert.Equal(next, frame);
    }

    private static int ZeroCrossings(AudioClip clip, int channel)
    {
        var data = clip.Data;
        int crossings = 0;
        // Starts at the channel's second sample and steps by whole frames, so each sample is
        // compared with the previous one of its own channel: for the right of two channels, index
        // 3 with index 1.
        for (int i = channel + clip.Channels; i < data.Length; i += clip.Channels)
        {
            // Zero counts as positive, so passing from -0.1 through 0 to 0.1 is one crossing, not
            // two.
            if ((data[i - clip.Channels] < 0) != (data[i] < 0))
            {
                crossings++;
            }
        }

        return crossings;
    }
}
