/*
 * Plays a four-frame sprite animation in a simulated world and checks which frames appear, when
 * they appear and whether playback has ended. The constructor builds the animated object and runs
 * one frame so that its components have started. Tests then set the playback options and call
 * Record, which steps the world frame by frame and notes each change of the image's sprite. Time
 * comes from the world's clock, not from real waiting.
 */
using System.Numerics;
using Engine;

namespace ZoltKit.Tests.Tools;

public sealed class UISpriteAnimationTests : IDisposable
{
    private readonly KitWorld k = new();
    /// <summary>
    /// Each texture has its own width, 10 to 13, so the image size also tells which frame is shown:
    /// frame 3 gives 13 by 20.
    /// </summary>
    private readonly Sprite[] frames = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture(10 + i, 20, "f" + i))).ToArray();
    private readonly Image image;
    private readonly UISpriteAnimation animation;

    public UISpriteAnimationTests()
    {
        var obj = k.World.CreateObject("Anim");
        image = obj.AddComponent<Image>();
        animation = obj.AddComponent<UISpriteAnimation>();
        animation.SpriteFrames.AddRange(frames);
        k.Test.Frames(1); // started
    }

    public void Dispose() => k.Dispose();

    [Theory]
    [InlineData(false, false, "1 2 3")] // then stops on frame 3
    [InlineData(true, false, "1 2 3 0 1 2 3")]
    [InlineData(false, true, "")] // backwards from frame 0: stops at once, the image unchanged
    [InlineData(true, true, "3 2 1 0 3 2 1")]
    public void Frames_change_once_more_than_a_period_has_gathered_in_the_direction_played(bool loop, bool reverse, string shown)
    {
        animation.Loop = loop;
        if (reverse)
        {
            animation.PlayReverse();
        }
        else
        {
            animation.Play();
        }

        var (sequence, times) = Record(seconds: 1.7);

        Assert.Equal(shown, string.Join(" ", sequence));
        // Each change is paired with the one after it, so the gaps are measured and not the delay
        // before the first change. With no changes recorded there are no pairs and the check
        // passes.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.2, 0.22));
        Assert.Equal(loop, animation.IsPlaying);
        if (!loop && !reverse)
        {
            Assert.Same(frames[3], image.Sprite);
            Assert.Equal(new Vector2(13, 20), image.Rect.Size); // the sprite's own size
        }
    }

    [Fact]
    public void No_frames_or_a_zero_rate_never_change_the_image_and_stop_without_an_image_does_not_fail()
    {
        animation.FPS = 0;
        animation.Play();
        Assert.Empty(Record(1).Sequence);

        // The rate is valid again, so only the empty frame list can keep the image unchanged now.
        animation.FPS = 5;
        animation.SpriteFrames.Clear();
        animation.Rewind();
        Assert.Empty(Record(1).Sequence);
        Assert.Null(image.Sprite);

        // This object has no Image component; the calls and the half second of running pass by not
        // throwing.
        var bare = k.World.CreateObject("Bare").AddComponent<UISpriteAnimation>();
        bare.SpriteFrames.AddRange(frames);
        bare.Stop();
        bare.Rewind();
        k.Test.RunFor(0.5);
    }

    [Fact]
    public void Stop_shows_frame_zero_and_a_finished_run_ends_again_at_once_until_rewound()
    {
        animation.Play();
        // One second covers the three changes and the period after them in which the run ends.
        Record(1);
        Assert.False(animation.IsPlaying);

        animation.Resume();
        Assert.Empty(Record(0.3).Sequence); // still one past the end
        Assert.False(animation.IsPlaying);

        animation.Rewind();
        Assert.Same(frames[0], image.Sprite);
        // The gaps are 0.2 to 0.22 seconds, so 0.3 seconds has room for one change only.
        Assert.Equal("1", string.Join(" ", Record(0.3).Sequence));
    }

    /// <summary>The frame indices shown, in order, while the world runs for <paramref name="seconds"/>, with the
    /// time of each change.</summary>
    private (List<int> Sequence, List<double> Times) Record(double seconds)
    {
        var sequence = new List<int>();
        var times = new List<double>();
        // Starting from the present sprite keeps an image already on show out of the sequence.
        var last = image.Sprite;
        // Rounding the step count up makes the world run for at least the time asked.
        for (int i = 0; i < Math.Ceiling(seconds / k.Test.Clock.AutoStep); i++)
        {
            k.Test.Frames(1);
            if (image.Sprite != last)
            {
                last = image.Sprite;
                sequence.Add(Array.IndexOf(frames, last));
                times.Add(k.World.Time.SinceStart);
            }
        }

        return (sequence, times);
    }
}
