using System.Numerics;

namespace PageLens.Engine.Physics2D;

/// <summary>
/// Checks the enabled colliders of a world once per frame (before behaviours update) and tells
/// both sides when a pair with a trigger among them starts or stops overlapping in the trigger's plane.
/// </summary>
public sealed class TriggerWorld
{
    private readonly EngineHost _engine;
    private readonly HashSet<(Collider2D, Collider2D)> _touching = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Collider2D> _enabled = [];

    private TriggerWorld(EngineHost engine)
    {
        _engine = engine;
        engine.AddFrameStage(FrameStage.Triggers, Check);
    }

    public static TriggerWorld For(EngineHost engine) => engine.GetOrAddService(e => new TriggerWorld(e));

    /// <summary>Colliders active and enabled now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => _enabled;

    internal void Register(Collider2D c)
    {
        if (!_enabled.Contains(c))
        {
            _enabled.Add(c);
        }
    }

    internal void Unregister(Collider2D c) => _enabled.Remove(c);

    /// <summary>Pairs overlapping at the last check.</summary>
    public int TouchingCount => _touching.Count;

    public void Check()
    {
        _colliders.Clear();
        foreach (var c in _enabled)
        {
            if (c.IsActiveAndEnabled)
            {
                _colliders.Add(c);
            }
        }

        if (_colliders.Count == 0 && _touching.Count == 0)
        {
            return;
        }

        var now = new HashSet<(Collider2D, Collider2D)>();
        var corners = _colliders.Select(c => c.WorldCorners).ToArray();
        for (var i = 0; i < _colliders.Count; i++)
        {
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger)
                {
                    continue;
                }

                if (a.SceneObject == b.SceneObject)
                {
                    continue;
                }

                // Judged in the trigger's own plane: seen in the world's XY plane, content lying flat
                // on a page would flatten every area to a line.
                // A collapsed trigger (scaled to nothing) has no plane to judge in, and touches nothing.
                var plane = a.IsTrigger ? a : b;
                if (!Matrix4x4.Invert(plane.Transform.LocalToWorld, out var toPlane)
                    || !Polygon2D.Overlap(InPlane(corners[i], toPlane), InPlane(corners[j], toPlane)))
                {
                    continue;
                }

                now.Add(Key(a, b));
            }
        }

        foreach (var pair in now)
        {
            if (!_touching.Contains(pair))
            {
                Notify(pair, enter: true);
            }
        }

        foreach (var pair in _touching)
        {
            if (!now.Contains(pair) && Alive(pair.Item1) && Alive(pair.Item2))
            {
                Notify(pair, enter: false);
            }
        }

        _touching.Clear();
        _touching.UnionWith(now);
    }

    private static Vector2[] InPlane(Vector3[] world, Matrix4x4 toPlane)
    {
        var result = new Vector2[world.Length];
        for (var i = 0; i < world.Length; i++)
        {
            var p = Vector3.Transform(world[i], toPlane);
            result[i] = new Vector2(p.X, p.Y);
        }

        return result;
    }

    private static bool Alive(Collider2D c) => !c.IsDestroyed && !c.SceneObject.IsDestroyed;

    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) =>
        a.SceneObject.GetHashCode() <= b.SceneObject.GetHashCode() ? (a, b) : (b, a);

    private void Notify((Collider2D A, Collider2D B) pair, bool enter)
    {
        Send(pair.A, pair.B, enter);
        Send(pair.B, pair.A, enter);
    }

    private void Send(Collider2D self, Collider2D other, bool enter)
    {
        foreach (var comp in self.SceneObject.Components.ToArray())
        {
            if (comp is not ITriggerHandler2D h || (comp is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    h.OnTriggerEnter2D(other);
                }
                else
                {
                    h.OnTriggerExit2D(other);
                }
            }
            catch (Exception e)
            {
                _engine.Log.Error($"{comp.GetType().Name} on {self.SceneObject.Path}: trigger handler failed: {e}");
            }
        }
    }
}
