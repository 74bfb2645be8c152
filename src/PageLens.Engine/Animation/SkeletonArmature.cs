using System.Numerics;
using PageLens.Engine.Media;

namespace PageLens.Engine.Animation;

/// <summary>
/// A 2D skeleton built from <see cref="ArmatureData"/>, playing one named animation at a time.
/// As a renderer it is switched off with the others when its content is hidden (and then pauses).
/// What a renderer reads: <see cref="SlotPoses"/> (picture, world matrix, alpha, order).
/// </summary>
public sealed class SkeletonArmature : Rendering.Renderer
{
    /// <summary>Pass as play times to use the animation's own repeat count.</summary>
    public const int DefaultPlayTimes = -1;

    private ArmatureData? _data;
    private ArmatureAnimationData? _anim;
    private float _time;
    private int _playTimes;
    private BonePose[] _bones = [];
    private SlotPose[] _slots = [];
    private bool _playedOnce;

    /// <summary>The skeleton; setting it rebuilds the pose (and resolves pictures through <see cref="SpriteResolver"/>).</summary>
    public ArmatureData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _playedOnce = false;
            Rebuild();
            if (IsAttachedAndEnabled && _data is { DefaultAnimation.Length: > 0 } d)
            {
                Play(d.DefaultAnimation);
            }
        }
    }

    /// <summary>Turns slot picture paths into pictures (normally the bundle the armature came from).</summary>
    public Func<string, Sprite?>? SpriteResolver { get; set; }

    /// <summary>Multiplies the frame time; 0 freezes.</summary>
    public float TimeScale { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>The last animation's plays all ended.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Name of the animation played last (kept after it stops), or empty.</summary>
    public string LastAnimationName { get; private set; } = "";

    /// <summary>Plays of the current animation finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current play.</summary>
    public float CurrentTime { get; private set; }

    public IReadOnlyList<BonePose> BonePoses => _bones;
    public IReadOnlyList<SlotPose> SlotPoses => _slots;

    public IEnumerable<string> AnimationNames => _data?.Animations.Select(a => a.Name) ?? [];

    public event Action<string>? Completed;
    public event Action<string>? LoopCompleted;

    /// <summary>Builds from bundle data: the slot pictures are looked up in <paramref name="pictures"/>.</summary>
    public void Build(ArmatureData data, Func<string, Sprite?>? pictures)
    {
        SpriteResolver = pictures;
        Data = data;
    }

    /// <summary>Duration of one play of an animation, or 0 when there is no such animation.</summary>
    public float GetTotalTime(string animationName) => _data?.FindAnimation(animationName)?.Duration ?? 0f;

    /// <summary>Duration of one play of the animation played last.</summary>
    public float TotalTime => _anim?.Duration ?? 0f;

    /// <summary>Plays <paramref name="animationName"/> <paramref name="playTimes"/> times (0 repeats without end, -1 uses the animation's own count).</summary>
    public bool Play(string animationName, int playTimes = DefaultPlayTimes)
    {
        var anim = _data?.FindAnimation(animationName);
        if (anim == null)
        {
            Engine.Log.Warning($"Armature on {SceneObject.Path}: no animation \"{animationName}\"");
            return false;
        }
        _playedOnce = true;
        _anim = anim;
        _playTimes = playTimes < 0 ? anim.PlayTimes : playTimes;
        _time = 0f;
        CurrentTime = 0f;
        CompletedLoops = 0;
        IsCompleted = false;
        IsPlaying = true;
        LastAnimationName = anim.Name;
        AnimatorSystem.For(Engine).Add(this);
        Pose(0f);
        if (anim.Duration <= 0f)
        {
            Finish();
        }

        return true;
    }

    /// <summary>Stops the animation (only if it is <paramref name="animationName"/>, when given); the pose stays.</summary>
    public void Stop(string? animationName = null)
    {
        if (animationName != null && _anim?.Name != animationName)
        {
            return;
        }

        IsPlaying = false;
    }

    protected override void OnCreate() => AnimatorSystem.For(Engine);

    protected override void OnEnable()
    {
        AnimatorSystem.For(Engine).Add(this);
        // Built from a template, the data arrives before the object knows its bundle: look again now.
        foreach (var slot in _slots)
        {
            if (slot.Sprite == null && slot.PicturePath is { Length: > 0 } p && p != "\0")
            {
                slot.Sprite = ResolveSprite(p);
            }
        }

        if (!_playedOnce && _data is { DefaultAnimation.Length: > 0 } d)
        {
            Play(d.DefaultAnimation);
        }
    }

    protected override void OnDisable() => AnimatorSystem.For(Engine).Remove(this);

    internal void Advance(float dt)
    {
        if (!IsPlaying || _anim == null || !IsActiveAndEnabled)
        {
            return;
        }

        var d = _anim.Duration;
        _time += dt * TimeScale;
        var loops = (int)MathF.Floor(_time / d);
        if (_playTimes > 0 && loops >= _playTimes)
        {
            while (CompletedLoops < _playTimes - 1)
            {
                CompletedLoops++;
                LoopCompleted?.Invoke(_anim.Name);
            }
            Finish();
            return;
        }
        while (CompletedLoops < loops)
        {
            CompletedLoops++;
            LoopCompleted?.Invoke(_anim.Name);
        }
        CurrentTime = _time - loops * d;
        Pose(CurrentTime);
    }

    private void Finish()
    {
        var name = _anim!.Name;
        CurrentTime = _anim.Duration;
        Pose(_anim.Duration);
        CompletedLoops = Math.Max(CompletedLoops, _playTimes);
        IsPlaying = false;
        IsCompleted = true;
        LoopCompleted?.Invoke(name);
        Completed?.Invoke(name);
    }

    private void Rebuild()
    {
        _anim = null;
        IsPlaying = false;
        if (_data == null)
        {
            _bones = [];
            _slots = [];
            return;
        }
        _bones = _data.Bones.Select(b => new BonePose(b.Name, _data.Bones.FindIndex(x => x.Name == b.Parent))).ToArray();
        _slots = _data.Slots.OrderBy(s => s.Z).Select(s => new SlotPose(s.Name, _data.Bones.FindIndex(b => b.Name == s.Bone), s.Z)).ToArray();
        Pose(0f);
    }

    private void Pose(float t)
    {
        if (_data == null)
        {
            return;
        }

        for (var i = 0; i < _bones.Length; i++)
        {
            var setup = _data.Bones[i];
            float x = setup.X, y = setup.Y, rot = setup.Rotation, sx = setup.ScaleX, sy = setup.ScaleY;
            var tl = _anim?.Bones.Find(b => b.Bone == setup.Name);
            if (tl is { Frames.Count: > 0 })
            {
                var k = SampleBone(tl.Frames, t);
                x += k.X;
                y += k.Y;
                rot += k.Rotation;
                sx *= k.ScaleX;
                sy *= k.ScaleY;
            }
            var local = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
            var bone = _bones[i];
            bone.Local = new Vector2(x, y);
            bone.Rotation = rot;
            bone.Scale = new Vector2(sx, sy);
            bone.World = bone.ParentIndex >= 0 ? local * _bones[bone.ParentIndex].World : local;
        }
        foreach (var slot in _slots)
        {
            var setup = _data.Slots.First(s => s.Name == slot.Name);
            string? picture = setup.Picture;
            var alpha = setup.Alpha;
            var tl = _anim?.Slots.Find(s => s.Slot == slot.Name);
            if (tl != null)
            {
                foreach (var k in tl.Frames)
                {
                    if (k.Time > t)
                    {
                        break;
                    }

                    if (k.Picture != null)
                    {
                        picture = k.Picture;
                    }

                    alpha = k.Alpha;
                }
            }

            if (slot.PicturePath != picture)
            {
                slot.PicturePath = picture ?? "";
                slot.Sprite = string.IsNullOrEmpty(picture) ? null : ResolveSprite(picture);
            }
            slot.Alpha = alpha;
            slot.World = _bones.Length > 0 && slot.BoneIndex >= 0 ? _bones[slot.BoneIndex].World : Matrix3x2.Identity;
        }
    }

    private bool IsAttachedAndEnabled
    {
        get
        {
            try
            {
                return IsActiveAndEnabled;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    private Sprite? ResolveSprite(string path)
    {
        if (SpriteResolver != null)
        {
            return SpriteResolver(path);
        }
        // Before the component is attached there is no object to look from.
        try
        {
            return AssetLookup.Find<Sprite>(SceneObject, path);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static BoneKey SampleBone(List<BoneKey> keys, float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0];
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t >= b.Time)
            {
                continue;
            }

            var a = keys[i - 1];
            var span = b.Time - a.Time;
            var f = span <= 0 ? 1f : (t - a.Time) / span;
            return new BoneKey
            {
                Time = t,
                X = a.X + (b.X - a.X) * f,
                Y = a.Y + (b.Y - a.Y) * f,
                Rotation = a.Rotation + (b.Rotation - a.Rotation) * f,
                ScaleX = a.ScaleX + (b.ScaleX - a.ScaleX) * f,
                ScaleY = a.ScaleY + (b.ScaleY - a.ScaleY) * f,
            };
        }
        return keys[^1];
    }
}
