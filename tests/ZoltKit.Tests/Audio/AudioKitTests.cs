/*
 * Plays sounds of known length through AudioKit and follows the effect sources of AudioManager
 * between two lists, HandedOutSources and PooledSources. A source goes back to the pool when its
 * clip's length has passed or when effects are stopped, and is then used again before a new one is
 * added. Music and voice have sources of their own outside both lists. The bundle from
 * AudioContent must be installed before a test plays anything.
 */
using Engine;

namespace ZoltKit.Tests.Audio;

public sealed class AudioKitTests : IDisposable
{
    private readonly KitWorld k = new();

    public AudioKitTests() => AudioContent.Install(k.World);

    public void Dispose() => k.Dispose();

    private static AudioManager Manager => AudioManager.Instance;

    [Fact]
    public void Effect_sources_are_added_only_when_all_are_handed_out_and_reused_in_the_order_they_returned()
    {
        AudioKit.PlaySFX("boom"); // 1 s
        k.Test.RunFor(0.1);
        AudioKit.PlaySFX("hit"); // 0.5 s, while the first plays
        var (boomSource, hitSource) = (Manager.HandedOutSources[0], Manager.HandedOutSources[1]);
        Assert.NotSame(boomSource, hitSource);
        Assert.Equal(4, Manager.SceneObject.GetComponents<SoundSource>().Length); // music, voice and two effects

        // The clock now stands at 0.55 s. "hit" started at 0.1 and ends at 0.6, "boom" ends at
        // 1.0, so both are still out; the next two steps reach 0.65 and 1.15 and pass one end
        // each.
        k.Test.RunFor(0.45);
        Assert.Equal([boomSource, hitSource], Manager.HandedOutSources); // nothing ends an effect early
        k.Test.RunFor(0.1);
        Assert.Equal([hitSource], Manager.PooledSources); // hit's length has passed since it started
        k.Test.RunFor(0.5);
        Assert.Equal([hitSource, boomSource], Manager.PooledSources);

        AudioKit.PlaySFX("boom");
        AudioKit.PlaySFX("boom");

        // The pool is first in, first out: the source returned first is handed out first, and two
        // pooled sources serve two effects without a new component.
        Assert.Equal([hitSource, boomSource], Manager.HandedOutSources);
        Assert.Empty(Manager.PooledSources);
        Assert.Equal(4, Manager.SceneObject.GetComponents<SoundSource>().Length);
    }

    [Fact]
    public void A_return_left_over_from_an_effect_that_was_stopped_never_takes_back_a_source_playing_a_newer_effect()
    {
        AudioKit.PlaySFX("boom");
        var source = Manager.HandedOutSources[0];
        k.Test.RunFor(0.5);
        // Stopping pools the source at 0.5 s, but the first effect's own return is still due at
        // 1.0 s.
        AudioKit.StopAllSFX();
        Assert.Equal([source], Manager.PooledSources);

        AudioKit.PlaySFX("boom"); // the same source, for a new second
        // At 1.1 s the old return is past due, while the second effect plays on until 1.5 s. The
        // source must therefore still be handed out.
        k.Test.RunFor(0.6); // past the end of the first effect

        Assert.Equal([source], Manager.HandedOutSources);
        Assert.True(source.IsPlaying);
        Assert.Empty(Manager.PooledSources);
        AudioKit.PlaySFX("hit"); // so it must not be handed out again
        Assert.NotSame(source, Manager.HandedOutSources[1]);

        k.Test.RunFor(0.5);
        AudioKit.StopAllSFX();
        k.Test.RunFor(1.5); // every routine long over: each source pooled once
        // Comparing the count with the distinct count catches a source pooled twice, which could
        // otherwise be given to two effects at once.
        Assert.Equal(2, Manager.PooledSources.Count);
        Assert.Equal(2, Manager.PooledSources.Distinct().Count());
    }

    [Fact]
    public void Sources_destroyed_by_DisPose_are_never_handed_out_and_music_and_voice_remain()
    {
        AudioKit.PlaySFX("boom");
        AudioKit.PlaySFX("hit");
        // Copied to an array because DisPose changes the manager's lists.
        var old = Manager.HandedOutSources.ToArray();

        Manager.DisPose();
        // Runs past the length of both effects, so that their pending returns come due and must
        // not pool the destroyed sources.
        k.Test.RunFor(1.2);
        AudioKit.PlaySFX("hit");

        Assert.All(old, s => Assert.True(s.IsDestroyed));
        Assert.DoesNotContain(Manager.HandedOutSources[0], old);
        // Music, voice and the one source newly made for "hit".
        Assert.Equal(3, Manager.SceneObject.GetComponents<SoundSource>().Length);
        Assert.False(Manager.MusicSource.IsDestroyed || Manager.VoiceSource.IsDestroyed);
    }

    [Fact]
    public void StopAll_stops_effects_music_and_voice_and_pools_the_effects_in_the_order_they_were_handed_out()
    {
        AudioKit.PlayMusic("theme");
        AudioKit.PlayVoice("hit");
        AudioKit.PlaySFX("boom");
        AudioKit.PlaySFX("hit", 0.25f);
        var handedOut = Manager.HandedOutSources.ToArray();
        Assert.Equal((true, 1f), (Manager.MusicSource.Loop, Manager.MusicSource.Volume));
        Assert.Equal((false, 0.25f), (Manager.VoiceSource.Loop, handedOut[1].Volume));

        AudioKit.StopAll();

        Assert.DoesNotContain(Manager.SceneObject.GetComponents<SoundSource>(), s => s.IsPlaying);
        Assert.Equal(handedOut, Manager.PooledSources);
        Assert.Empty(Manager.HandedOutSources);
    }

    [Fact]
    public void StopAll_with_nothing_ever_played_makes_the_manager_with_its_two_sources_kept_across_loads()
    {
        // Nothing has touched the manager before this call, so StopAll itself has to bring it into
        // being.
        AudioKit.StopAll();

        var obj = k.World.FindObject("AudioManager")!;
        Assert.Same(Manager, obj.GetComponent<AudioManager>());
        Assert.Equal(2, obj.GetComponents<SoundSource>().Length);
        Assert.Same(k.World.Scenes.KeptScene, obj.Scene);
    }

    [Fact]
    public void Pause_and_replay_leave_a_source_alone_when_it_is_not_playing_or_has_no_clip()
    {
        // No clip has been set yet, so neither call may change the music source's state.
        AudioKit.PauseBackgroundMusic();
        AudioKit.ReplayBackgroundMusic();
        Assert.False(Manager.MusicSource.IsPlaying || Manager.MusicSource.IsPaused);

        AudioKit.PlayBackgroundMusic("theme");
        k.Test.RunFor(0.5);
        AudioKit.PauseBackgroundMusic();
        Assert.True(Manager.MusicSource.IsPaused);
        AudioKit.ReplayBackgroundMusic();
        Assert.True(Manager.MusicSource.IsPlaying);
        // Replaying starts from the beginning: a resumed clip would stand at about 0.5 s.
        Assert.True(Manager.MusicSource.Time < 0.1f);
    }

    [Fact]
    public void A_clip_the_asset_map_lacks_logs_the_lookup_and_takes_no_source()
    {
        // Reading the instance creates the manager now, so that anything logged on the way is
        // cleared and only the messages of PlaySound are compared.
        _ = Manager;
        k.Test.Log.ClearCaptured();

        AudioKit.PlaySound("missing");

        Assert.Equal(["播放：missing", "哪里出发了？", "Failed to load asset missing. Could not find AssetBundle."], k.Texts);
        Assert.Empty(Manager.HandedOutSources);
        Assert.Empty(Manager.PooledSources);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays()
    {
        var first = Manager;
        var other = k.World.CreateObject("Other");
        other.AddComponent<AudioManager>();
        // The duplicate's object is gone only after a frame has run.
        k.Test.Frames(1);

        Assert.True(other.IsDestroyed);
        Assert.Same(first, Manager);
    }
}
