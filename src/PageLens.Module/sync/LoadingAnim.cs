using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.UI;

namespace PageLens.Module.sync;

/// <summary>A frame-by-frame picture animation on an image.</summary>
public class LoadingAnim : Behaviour
{
    public PageLens.Engine.UI.Image? ImageSource;
    public List<Sprite> SpriteFrames = new();
    public float FPS = 5;
    public int mCurFrame;
    public float mDelta;
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop;

    public int FrameCount => SpriteFrames.Count;

    protected override void OnCreate() => ImageSource = GetComponent<PageLens.Engine.UI.Image>();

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

    protected override void OnUpdate()
    {
        if (!IsPlaying || FrameCount == 0)
        {
            return;
        }

        mDelta += Engine.Time.DeltaTime;
        if (!(mDelta > 1 / FPS))
        {
            return;
        }

        mDelta = 0;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= FrameCount)
        {
            if (!Loop)
            {
                IsPlaying = false;
                mCurFrame = FrameCount - 1;
                return;
            }

            mCurFrame = 0;
        }
        else if (mCurFrame < 0)
        {
            if (!Loop)
            {
                IsPlaying = false;
                mCurFrame = 0;
                return;
            }

            mCurFrame = FrameCount - 1;
        }

        SetSprite(mCurFrame);
    }

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        SetSprite(0);
        Play();
    }

    public void SetSprite(int index)
    {
        if (index < 0 || index >= FrameCount)
        {
            return;
        }

        mCurFrame = index;
        if (ImageSource is not null)
        {
            ImageSource.Sprite = SpriteFrames[index];
            ImageSource.SetNativeSize();
        }
    }
}
