namespace Engine;

/// <summary>
/// A component that plays one clip at a time through the world's audio back-end. Several sources on one
/// object play at once and are mixed. <see cref="Play"/> starts the clip from its beginning (replacing what
/// played), <see cref="Pause"/> and <see cref="Resume"/> hold and continue it, <see cref="Stop"/> ends it and
/// rewinds. A clip that does not loop ends on its own once its length of real time has passed. Disabling
/// the component stops it; destroying it frees its voice.
/// </summary>
public sealed class SoundSource : Component
{
    private AudioVoice? voice;
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
            {
                return;
            }

            Stop();
            clip = value;
        }
    }

    /// <summary>Whether the clip starts again from its beginning when it ends; may change while playing.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>From 0 (silent) to 1 (full volume); other values are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public bool IsPaused => voice?.IsPaused ?? false;

    /// <summary>
    /// Seconds from the start of the clip (0 when stopped). Setting it moves a playing or paused source;
    /// a stopped source ignores it and starts from the beginning at its next <see cref="Play"/>.
    /// </summary>
    public float Time
    {
        get => (float)(voice?.Position ?? 0);
        set => voice?.Seek(value);
    }

    /// <summary>Length of the clip in seconds, 0 without a clip.</summary>
    public float ClipLength => clip?.Length ?? 0;

    /// <summary>
    /// Plays the clip from its beginning. Without a clip, or on a source that is disabled or on an inactive
    /// object, it logs a warning and plays nothing.
    /// </summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            if (!IsDestroyed)
            {
                World.Log.Warning(clip is null
                    ? $"the sound source on '{SceneObject.Name}' has no clip to play"
                    : $"the sound source on '{SceneObject.Name}' is disabled or inactive and cannot play");
            }

            return;
        }

        voice ??= AudioBackend.Of(World).CreateVoice();
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Play(clip);
    }

    /// <summary>Holds a playing clip where it is; does nothing otherwise.</summary>
    public void Pause() => voice?.Pause();

    /// <summary>Continues a paused clip; does nothing otherwise.</summary>
    public void Resume() => voice?.Resume();

    public void Stop() => voice?.Stop();

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }
}
