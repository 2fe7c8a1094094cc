using Engine;

namespace ZoltKit;

/// <summary>
/// Music, voice and sound effects by clip name, from the game's asset bundles through <see cref="ResKit"/>.
/// Every operation goes through <see cref="AudioManager.Instance"/>, so the first one makes the manager. A clip
/// the bundles lack plays nothing and changes no source (the resource manager logs the failed lookup).
/// </summary>
public static class AudioKit
{
    public static void PlayBackgroundMusic(string audioName)
    {
        var manager = AudioManager.Instance;
        var clip = LoadAudioClip(audioName);
        if (clip is not null)
        {
            manager.PlayBackgroundMusic(clip, true, 1f);
        }
    }

    public static void PlayMusic(string audioName) => PlayBackgroundMusic(audioName);

    public static void PlayVoice(string audioName)
    {
        var manager = AudioManager.Instance;
        var clip = LoadAudioClip(audioName);
        if (clip is not null)
        {
            manager.PlayVoice(clip);
        }
    }

    public static void PlaySFX(string audioName, float sourceNum = 1f)
    {
        var manager = AudioManager.Instance;
        var clip = LoadAudioClip(audioName);
        if (clip is not null)
        {
            manager.PlaySFX(clip, sourceNum);
        }
    }

    public static void PlaySound(string audioName, float sourceNum = 1f)
    {
        World.Current.Log.Info("播放：" + audioName);
        PlaySFX(audioName, sourceNum);
    }

    public static void PauseBackgroundMusic() => AudioManager.Instance.PauseBackgroundMusic();

    public static void StopBackgroundMusic() => AudioManager.Instance.StopBackgroundMusic();

    public static void ReplayBackgroundMusic() => AudioManager.Instance.ReplayBackgroundMusic();

    public static void PauseVoice() => AudioManager.Instance.PauseVoice();

    public static void StopVoice() => AudioManager.Instance.StopVoice();

    public static void ReplayVoice() => AudioManager.Instance.ReplayVoice();

    public static void StopAllSFX() => AudioManager.Instance.StopAllSFX();

    /// <summary>Stops every effect, then the music, then the voice.</summary>
    public static void StopAll()
    {
        var manager = AudioManager.Instance;
        manager.StopAllSFX();
        manager.StopBackgroundMusic();
        manager.StopVoice();
    }

    private static AudioClip? LoadAudioClip(string audioName) => ResKit.Load<AudioClip>(audioName);
}
