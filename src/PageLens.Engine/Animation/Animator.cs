using System.Numerics;
using PageLens.Engine.Media;
using PageLens.Engine.UI;
using Image = PageLens.Engine.UI.Image;

namespace PageLens.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and descendants. It
/// enters the default state when enabled, advances after the frame's updates, and
/// <see cref="Update(float)"/> with 0 poses the current state at once (so a freshly activated
/// object shows its first pose in the same frame).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorState? _state;
    private float _time;
    private float _speed = 1f;

    private AnimatorController? _controller;

    /// <summary>Setting it while enabled enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _fromClips = null;
            if (IsAttachedAndEnabled)
            {
                EnterDefault();
            }
        }
    }

    /// <summary>One state per clip, the first the default; used when there is no controller.</summary>
    public List<AnimatorClip> Clips { get; set; } = [];

    /// <summary>Playback speed; 0 pauses.</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? value : _speed; }

    /// <summary>Resolves a sprite path keyed in a clip (the bundle the animator came from, normally).</summary>
    public Func<string, Sprite?>? SpriteResolver { get; set; }

    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>Progress through the current state: 1 is one full play.</summary>
    public float NormalizedTime => _state == null || _state.Clip.Length <= 0 ? 1f : _time / _state.Clip.Length;

    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>True while a non-looping state has not reached its end.</summary>
    public bool IsPlaying => _state != null && (_state.Clip.Loop || _time < _state.Clip.Length);

    public event Action<string>? StateFinished;

    protected override void OnCreate() => AnimatorSystem.For(Engine);

    protected override void OnEnable()
    {
        AnimatorSystem.For(Engine).Add(this);
        EnterDefault();
    }

    private void EnterDefault()
    {
        var c = EffectiveController;
        _state = c?.FindState(c.DefaultState);
        _time = 0f;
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

    protected override void OnDisable() => AnimatorSystem.For(Engine).Remove(this);

    /// <summary>Switches to <paramref name="stateName"/> at <paramref name="normalizedTime"/> (fraction of its clip); the pose shows at the next update.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = EffectiveController?.FindState(stateName);
        if (s == null)
        {
            Engine.Log.Warning($"Animator on {SceneObject.Path}: no state \"{stateName}\"");
            return;
        }
        _state = s;
        _time = Math.Max(0f, normalizedTime) * s.Clip.Length;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> (times the speeds) and writes the pose; 0 only writes it.</summary>
    public void Update(float deltaTime)
    {
        if (_state == null || !IsActiveAndEnabled)
        {
            return;
        }

        var clip = _state.Clip;
        _time += deltaTime * _speed * _state.Speed;
        if (_time < 0)
        {
            _time = 0;
        }

        if (!clip.Loop && _time >= clip.Length)
        {
            var finished = _state;
            Sample(clip, clip.Length);
            if (deltaTime > 0 && _time - deltaTime * _speed * finished.Speed < clip.Length)
            {
                StateFinished?.Invoke(finished.Name);
                if (finished.Next.Length > 0 && _state == finished && EffectiveController?.FindState(finished.Next) is { } next)
                {
                    var over = _time - clip.Length;
                    _state = next;
                    _time = over;
                    Sample(next.Clip, next.Clip.Loop && next.Clip.Length > 0 ? _time % next.Clip.Length : Math.Min(_time, next.Clip.Length));
                }
            }
            return;
        }
        Sample(clip, clip.Loop && clip.Length > 0 ? _time % clip.Length : _time);
    }

    private AnimatorController? EffectiveController => _controller ?? (Clips.Count > 0 ? _fromClips ??= AnimatorController.FromClips([.. Clips]) : null);

    private AnimatorController? _fromClips;

    private void Sample(AnimatorClip clip, float t)
    {
        foreach (var curve in clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target == null)
            {
                continue;
            }

            var obj = target.SceneObject;
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.LocalPosition = Xyz(curve.SampleVector(t));
                    break;
                case AnimatedProperty.LocalRotation:
                    target.LocalEulerAngles = Xyz(curve.SampleVector(t));
                    break;
                case AnimatedProperty.LocalScale:
                    target.LocalScale = Xyz(curve.SampleVector(t));
                    break;
                case AnimatedProperty.Active:
                    var on = curve.SampleStep(t).Bool;
                    if (obj.ActiveSelf != on)
                    {
                        obj.SetActive(on);
                    }

                    break;
                case AnimatedProperty.Color:
                    var v = curve.SampleVector(t);
                    SetColor(obj, _ => new Color(v.X, v.Y, v.Z, v.W));
                    break;
                case AnimatedProperty.Alpha:
                    var a = curve.SampleVector(t).X;
                    if (obj.GetComponent<CanvasGroup>() is { } g)
                    {
                        g.Alpha = a;
                    }
                    else
                    {
                        SetColor(obj, c => c with { A = a });
                    }

                    break;
                case AnimatedProperty.Sprite:
                    var path = curve.SampleStep(t).Text;
                    var sprite = string.IsNullOrEmpty(path) ? null : SpriteResolver != null ? SpriteResolver(path) : AssetLookup.Find<Sprite>(SceneObject, path);
                    if (obj.GetComponent<Image>() is { } img)
                    {
                        img.Sprite = sprite;
                    }
                    else if (obj.GetComponent<Rendering.SpriteRenderer>() is { } sr)
                    {
                        sr.Sprite = sprite;
                    }

                    break;
            }
        }
    }

    private static void SetColor(SceneObject obj, Func<Color, Color> change)
    {
        if (obj.GetComponent<Graphic>() is { } g)
        {
            g.Color = change(g.Color);
        }
        else if (obj.GetComponent<Rendering.SpriteRenderer>() is { } sr)
        {
            sr.Color = change(sr.Color);
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
