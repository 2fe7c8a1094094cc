/*
 * Checks how a sound source plays, pauses, loops, stops and lets go of its voices. Each test
 * builds a source through the Source and Clip helpers, steps the world with t.Frames and then
 * reads the source's state. One frame is 1/60 s, so frame counts stand for seconds of sound.
 * Checks near a clip's end look one frame before and one frame after it, so rounding on the exact
 * end frame cannot decide the result.
 */
using Engine;

namespace Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so voices and backends never carry
    /// over from one test to the next.
    /// </summary>
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_clip_that_does_not_loop_plays_for_its_length_then_stops_and_rewinds()
    {
        var source = Source(Clip(0.5f));
        source.Play();

        t.Frames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        // 29 frames are 0.483 s, just short of the end; the two frames after that reach 0.517 s.
        t.Frames(14);
        Assert.True(source.IsPlaying);

        t.Frames(2);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var source = Source(Clip(0.5f), loop: true);
        source.Play();

        t.Frames(75); // 1.25 s

        // 1.25 s is two full passes of 0.5 s plus 0.25 s, which is the position expected here.
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
    }

    [Fact]
    public void Turning_loop_off_lets_the_clip_end_at_its_next_end()
    {
        var source = Source(Clip(0.5f), loop: true);
        source.Play();
        t.Frames(45); // 0.75 s: in the second pass

        source.Loop = false;
        // 59 frames in all are 0.983 s and 61 are 1.017 s, so the source must stop at the end of
        // the second pass, not when Loop is cleared.
        t.Frames(14);
        Assert.True(source.IsPlaying);
        t.Frames(2);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        var source = Source(Clip(1f));
        source.Play();
        t.Frames(30);

        source.Pause();
        // Two seconds is longer than the whole clip, so a position that kept moving would be
        // caught.
        t.Frames(120);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5f, source.Time, 3);

        source.Resume();
        t.Frames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.Time, 3);
    }

    [Fact]
    public void Pause_and_resume_do_nothing_to_a_source_that_is_not_playing()
    {
        var source = Source(Clip(1f));

        source.Pause();
        // Resume must not act as Play on a source that was never started.
        source.Resume();

        Assert.False(source.IsPaused);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_play_starts_again_from_the_beginning()
    {
        var source = Source(Clip(1f));
        source.Play();
        t.Frames(30);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        // Six frames are 0.1 s; without the rewind the position would be 0.6 s.
        t.Frames(6);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void Play_while_playing_restarts_the_clip()
    {
        var source = Source(Clip(1f));
        source.Play();
        t.Frames(30);

        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Setting_the_time_moves_the_play_position_of_a_playing_source()
    {
        var source = Source(Clip(1f));
        source.Play();

        source.Time = 0.9f;
        // 0.9 s plus 5 frames is 0.983 s, and plus 7 frames 1.017 s, past the end of the clip.
        t.Frames(5);
        Assert.True(source.IsPlaying);
        t.Frames(2);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Two_sources_on_one_object_play_at_once_and_end_on_their_own()
    {
        var obj = t.World.CreateObject("Sounds");
        var shortOne = obj.AddComponent<SoundSource>();
        var longOne = obj.AddComponent<SoundSource>();
        shortOne.Clip = Clip(0.25f);
        longOne.Clip = Clip(1f);
        shortOne.Play();
        longOne.Play();

        t.Frames(10);
        Assert.True(shortOne.IsPlaying && longOne.IsPlaying);
        Assert.Equal(2, AudioBackend.Of(t.World).VoiceCount);

        // 20 frames are 0.333 s: past the short clip's 0.25 s but well inside the long one.
        t.Frames(10);
        Assert.False(shortOne.IsPlaying);
        Assert.True(longOne.IsPlaying);
        Assert.Equal(20 / 60f, longOne.Time, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Sound_plays_in_real_time_whatever_the_time_scale(float scale)
    {
        t.World.Time.Scale = scale;
        var source = Source(Clip(0.5f));
        source.Play();

        // If sound followed the scaled time, 31 frames at scale 0.5 would reach only 0.258 s, and
        // at scale 0 the clip would never end.
        t.Frames(29);
        Assert.True(source.IsPlaying);
        t.Frames(2);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var source = Source(Clip(1f));
        source.Play();

        source.Clip = Clip(2f);

        // No frame is stepped in between, so the stop has to happen in the setter itself.
        Assert.False(source.IsPlaying);
        Assert.Equal(2f, source.ClipLength);
    }

    [Fact]
    public void Play_without_a_clip_warns_and_plays_nothing()
    {
        var source = Source(null);

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.ClipLength);
        Assert.Contains("the sound source on 'Speaker' has no clip to play", t.Texts);
    }

    [Fact]
    public void Disabling_stops_the_source_and_a_disabled_source_does_not_play()
    {
        var source = Source(Clip(1f));
        source.Play();

        source.Enabled = false;
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(t.Texts, l => l.Contains("disabled or inactive"));
    }

    [Fact]
    public void Destroying_the_object_frees_its_voices()
    {
        var source = Source(Clip(1f));
        source.Play();
        var backend = AudioBackend.Of(t.World);
        Assert.Equal(1, backend.VoiceCount);

        // The voice count is read without stepping a frame, so the voices must be gone when
        // Destroy returns.
        t.World.Destroy(source.SceneObject);

        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void The_host_installs_its_backend_before_sounds_play_and_not_after()
    {
        using var chosen = new SilentAudioBackend();
        Assert.Same(chosen, AudioBackend.Install(t.World, chosen));
        Source(Clip(1f)).Play();
        Assert.Same(chosen, AudioBackend.Of(t.World));
        Assert.Equal(1, chosen.VoiceCount);

        using var late = new SilentAudioBackend();
        // By now a backend is in place and has played a voice, so a second one is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => AudioBackend.Install(t.World, late));
    }

    [Fact]
    public void Disposing_the_backend_stops_every_voice()
    {
        var source = Source(Clip(1f));
        source.Play();

        AudioBackend.Of(t.World).Dispose();

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// One channel at 1000 samples a second, so 0.25 s is 250 samples. The lengths used here are
    /// exact in binary, so the cast cuts nothing off.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create($"tone {seconds}", 1, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// Returns a source that is not yet playing, on a new object. The warning test looks for the
    /// name 'Speaker' in the log.
    /// </summary>
    private SoundSource Source(AudioClip? clip, bool loop = false)
    {
        var source = t.World.CreateObject("Speaker").AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }
}
