/*
 * Keeps the enabled animators of one engine and steps them, then the armatures, by the frame's
 * delta time. For creates the service on first use, and its constructor hooks Update into the
 * LateAnimation stage. Animators add and remove themselves as they are enabled and disabled.
 */
namespace PageLens.Engine.Animation;

/// <summary>Advances a world's animators and armatures once per frame, after behaviours and routines.</summary>
public sealed class AnimatorSystem
{
    private readonly EngineHost _engine;
    private readonly List<Animator> _animators = [];
    private readonly List<SkeletonArmature> _armatures = [];

    private AnimatorSystem(EngineHost engine)
    {
        _engine = engine;
        engine.AddFrameStage(FrameStage.LateAnimation, Update);
    }

    public static AnimatorSystem For(EngineHost engine) => engine.GetOrAddService(e => new AnimatorSystem(e));

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a))
        {
            _animators.Add(a);
        }
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    internal void Add(SkeletonArmature a)
    {
        if (!_armatures.Contains(a))
        {
            _armatures.Add(a);
        }
    }

    internal void Remove(SkeletonArmature a) => _armatures.Remove(a);

    private void Update()
    {
        var dt = _engine.Time.DeltaTime;
        // Iterating over a copy lets a step enable or disable animators, which edits the list,
        // without breaking the loop.
        foreach (var a in _animators.ToArray())
        {
            Run(a.SceneObject, () => a.Update(dt));
        }

        foreach (var s in _armatures.ToArray())
        {
            Run(s.SceneObject, () => s.Advance(dt));
        }
    }

    private void Run(SceneObject obj, Action step)
    {
        // One failing object is logged and the rest still advance this frame.
        try
        {
            step();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Animation on {obj.Path} failed: {e.Message}");
        }
    }
}
