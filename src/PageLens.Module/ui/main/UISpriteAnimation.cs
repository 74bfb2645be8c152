/*
 * Flips an image through a list of sprites at a fixed rate. OnCreate looks up the image on the
 * same object and OnStart plays only if AutoPlay is set. While playing, each OnUpdate gathers
 * elapsed time in mDelta and, when a step is due, moves mCurFrame one place and shows it through
 * SetSprite. The playback methods only change the shared state that the next update reads, though
 * Stop and Rewind also show the first sprite at once.
 */
using PageLens.Engine;
using PageLens.Engine.Media;
using UIImage = PageLens.Engine.UI.Image;

namespace PageLens.Module.ui.main;

/// <summary>A picture-by-picture animation on the image of its own object.</summary>
public class UISpriteAnimation : Behaviour
{
    public UIImage? ImageSource;
    public int mCurFrame;
    public float mDelta;
    public float FPS = 5;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop;

    public int FrameCount => SpriteFrames.Count;

    protected override void OnCreate() => ImageSource = GetComponent<UIImage>();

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
        if (!IsPlaying || FrameCount == 0 || FPS <= 0)
        {
            return;
        }

        mDelta += Engine.Time.DeltaTime;
        // With FPS 5 a step needs more than 0.2 s. Updates of 0.15 s reach 0.30 on the second one,
        // and the reset then drops the extra 0.10, so an update moves one picture at most.
        if (!(mDelta > 1 / FPS))
        {
            return;
        }

        mDelta = 0;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= FrameCount)
        {
            if (Loop)
            {
                mCurFrame = 0;
            }
            else
            {
                IsPlaying = false;
                mCurFrame = FrameCount - 1;
            }
        }
        else if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
            }
            else
            {
                IsPlaying = false;
                mCurFrame = 0;
            }
        }

        SetSprite(mCurFrame);
    }

    public void SetSprite(int idx)
    {
        if (idx < 0 || idx >= FrameCount)
        {
            return;
        }

        mCurFrame = idx;
        if (ImageSource is not null)
        {
            ImageSource.Sprite = SpriteFrames[idx];
            ImageSource.SetNativeSize();
        }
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

    /// <summary>
    /// Keeps the direction in Foward, unlike Play, so a paused reverse run goes on backwards.
    /// </summary>
    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        mDelta = 0;
        SetSprite(0);
        Play();
    }
}
