using System.Collections;
using Engine;

namespace ZoltKit;

/// <summary>
/// The kit's sound player: one component on the scene object "AudioManager", made on first use and kept across
/// scene loads. The object carries the music source, the voice source and the effect sources. An effect source
/// is either handed out (in <see cref="sfxSources"/>, until the clip's length of game time has passed or
/// <see cref="StopAllSFX"/> returns it) or pooled; the pool hands out its oldest source first, and a new source
/// is added only when every existing one is handed out. Main thread only.
/// </summary>
public class AudioManager : Component
{
    private readonly Queue<SoundSource> sfxSourcePool = new();

    /// <summary>The one manager (process-wide; tests forget it through <see cref="ProcessState.ResetForTests"/>).</summary>
    private static AudioManager? _instance;

    private SoundSource backgroundMusicSource = null!;
    private SoundSource voiceSource = null!;
    private readonly List<SoundSource> sfxSources = new();

    // The routine that will return each handed-out source. It is stopped whenever the source is returned
    // another way, so a late return can never take back a source that plays a newer effect.
    private readonly Dictionary<SoundSource, Routine> pendingReturns = new();

    /// <summary>The manager, made with its scene object when there is no live one.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false })
            {
                return _instance;
            }

            // The creation step runs inside the addition and records the component.
            _instance = World.Current.CreateObject("AudioManager").AddComponent<AudioManager>();
            return _instance;
        }
    }

    /// <summary>The idle effect sources, oldest first.</summary>
    internal IReadOnlyCollection<SoundSource> PooledSources => sfxSourcePool;

    /// <summary>The effect sources handed out, in the order they were handed out.</summary>
    internal IReadOnlyList<SoundSource> HandedOutSources => sfxSources;

    internal SoundSource MusicSource => backgroundMusicSource;

    internal SoundSource VoiceSource => voiceSource;

    public void PlayBackgroundMusic(AudioClip clip, bool loop = true, float musicSource = 1f)
    {
        backgroundMusicSource.Clip = clip;
        backgroundMusicSource.Loop = loop;
        backgroundMusicSource.Volume = musicSource;
        backgroundMusicSource.Play();
    }

    public void PlayVoice(AudioClip clip)
    {
        voiceSource.Clip = clip;
        voiceSource.Volume = 1f;
        voiceSource.Play();
    }

    /// <summary>Plays the clip on a pooled (or new) effect source, which returns to the pool once the clip's
    /// length of game time has passed.</summary>
    public void PlaySFX(AudioClip clip, float musicSource = 1f)
    {
        var source = GetPooledSFXSource();
        sfxSources.Add(source);
        source.Clip = clip;
        source.Volume = musicSource;
        source.Play();
        pendingReturns[source] = StartRoutine(DestroySFXSource(source));
    }

    public void PauseBackgroundMusic() => PauseIfPlaying(backgroundMusicSource);

    public void StopBackgroundMusic() => backgroundMusicSource.Stop();

    public void ReplayBackgroundMusic() => Replay(backgroundMusicSource);

    public void PauseVoice() => PauseIfPlaying(voiceSource);

    public void StopVoice() => voiceSource.Stop();

    public void ReplayVoice() => Replay(voiceSource);

    /// <summary>Stops every handed-out effect, then returns their sources to the pool in the order they were
    /// handed out.</summary>
    public void StopAllSFX()
    {
        foreach (var source in sfxSources)
        {
            source.Stop();
        }

        while (sfxSources.Count > 0)
        {
            ReturnSFXSourceToPool(sfxSources[0]);
        }
    }

    /// <summary>
    /// Takes the source back into the pool. A source that is pooled already, or destroyed, is left alone, so
    /// the pool never holds one source twice nor a destroyed one.
    /// </summary>
    public void ReturnSFXSourceToPool(SoundSource source)
    {
        CancelPendingReturn(source);
        sfxSources.Remove(source);
        if (source.IsDestroyed || sfxSourcePool.Contains(source))
        {
            return;
        }

        sfxSourcePool.Enqueue(source);
    }

    /// <summary>Stops everything and destroys every effect source; the music and voice sources remain.</summary>
    public void DisPose()
    {
        backgroundMusicSource.Stop();
        voiceSource.Stop();
        StopAllSFX();
        while (sfxSourcePool.Count > 0)
        {
            World.Destroy(sfxSourcePool.Dequeue());
        }

        sfxSourcePool.Clear();
        foreach (var source in sfxSources)
        {
            CancelPendingReturn(source);
            World.Destroy(source);
        }

        sfxSources.Clear();
    }

    internal static void ResetForTests() => _instance = null;

    protected override void OnCreate()
    {
        if (_instance is { IsDestroyed: false } && _instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }

        _instance = this;
        World.KeepAcrossLoads(SceneObject);
        backgroundMusicSource = AddComponent<SoundSource>();
        voiceSource = AddComponent<SoundSource>();
    }

    private static void PauseIfPlaying(SoundSource source)
    {
        if (source.IsPlaying)
        {
            source.Pause();
        }
    }

    private static void Replay(SoundSource source)
    {
        if (source.Clip is null)
        {
            return;
        }

        source.Stop();
        source.Play();
    }

    private SoundSource GetPooledSFXSource() =>
        sfxSourcePool.Count > 0 ? sfxSourcePool.Dequeue() : AddComponent<SoundSource>();

    private IEnumerator DestroySFXSource(SoundSource source)
    {
        yield return Wait.Seconds(source.Clip?.Length ?? 0);
        pendingReturns.Remove(source);
        ReturnSFXSourceToPool(source);
    }

    private void CancelPendingReturn(SoundSource source)
    {
        if (pendingReturns.Remove(source, out var routine))
        {
            routine.Stop();
        }
    }
}
