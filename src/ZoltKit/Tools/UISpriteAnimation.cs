using Engine;

namespace ZoltKit;

/// <summary>
/// Plays <see cref="SpriteFrames"/> frame by frame on the image of its own object, <see cref="FPS"/> frames per
/// second, forwards or backwards, once or in a loop. At most one frame advances per rendered frame: the time
/// over the period is dropped. <see cref="Play"/>, <see cref="PlayReverse"/> and <see cref="Resume"/> leave the
/// image alone until the next frame change. A run that does not loop stops one index past its end (or at -1),
/// with the last frame shown; <see cref="Stop"/> or <see cref="Rewind"/> resets it. Without frames or without an
/// image nothing is shown and nothing fails.
/// </summary>
public class UISpriteAnimation : Component
{
    private Image? mImageSource;
    private int mCurFrame;
    private float mDelta;

    public float FPS = 5f;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;
    public bool Forward = true;
    public bool AutoPlay;
    public bool Loop;

    public int FrameCount => SpriteFrames.Count;

    public void Play()
    {
        IsPlaying = true;
        Forward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Forward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(mCurFrame);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(mCurFrame);
        Play();
    }

    protected override void OnCreate() => mImageSource = GetComponent<Image>();

    protected override void OnStart()
    {
        if (AutoPlay)
        {
            Play();
        }
        else
        {
            IsPlaying = false;
        }
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || FrameCount == 0)
        {
            return;
        }

        mDelta += World.Time.Delta;
        if (mDelta <= 1 / FPS)
        {
            return;
        }

        mCurFrame += Forward ? 1 : -1;
        mDelta = 0;
        if (mCurFrame >= FrameCount)
        {
            if (Loop)
            {
                mCurFrame = 0;
                SetSprite(mCurFrame);
            }
            else
            {
                IsPlaying = false;
            }
        }
        else if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
                SetSprite(mCurFrame);
            }
            else
            {
                IsPlaying = false;
            }
        }
        else
        {
            SetSprite(mCurFrame);
        }
    }

    /// <summary>Shows frame <paramref name="idx"/> at the sprite's own size; nothing without that frame or an image.</summary>
    private void SetSprite(int idx)
    {
        if (mImageSource is null || mImageSource.IsDestroyed || (uint)idx >= (uint)SpriteFrames.Count)
        {
            return;
        }

        mImageSource.Sprite = SpriteFrames[idx];
        mImageSource.SetNativeSize();
    }
}
