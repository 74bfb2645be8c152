/*
 * Turns pointer events into Finger objects and hands fingers to the world objects they touch. Each
 * frame needs BeginFrame before its pointer events, because it drops the fingers lifted earlier
 * and resets the per-frame state. PointerDown raises FingerDown and, away from the UI, uses Pick
 * to find a TouchSelectable to select; Lift raises FingerUp and tells the selectables held by that
 * finger. Handlers run through Safe, so an exception in one is logged and input goes on.
 */
using System.Numerics;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.Touch;

/// <summary>
/// Fingers of one world and selection of world objects: a finger that goes down away from the UI
/// selects the nearest hit area under it (a ray from the main camera into each area's plane).
/// </summary>
public sealed class TouchInput
{
    private readonly EngineHost _engine;
    private readonly Dictionary<int, Finger> _fingers = [];
    /// <summary>
    /// Lifted fingers stay here until the next BeginFrame, so code polling Fingers can still see
    /// Up.
    /// </summary>
    private readonly List<Finger> _lifted = [];
    private readonly List<TouchSelectable> _selected = [];

    private TouchInput(EngineHost engine)
    {
        _engine = engine;
        UI.UIEventSystem.For(engine);
    }

    public static TouchInput For(EngineHost engine) => engine.GetOrAddService(e => new TouchInput(e));

    /// <summary>Fingers down now, plus those lifted this frame.</summary>
    public IReadOnlyList<Finger> Fingers => [.. _fingers.Values, .. _lifted];

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUp;

    /// <summary>Start of a frame's input: last frame's lifted fingers go, positions become "last".</summary>
    internal void BeginFrame()
    {
        _lifted.Clear();
        foreach (var f in _fingers.Values)
        {
            // Done once per frame, so ScreenDelta sums all moves in it: x from 10 to 12 to 15
            // gives 5.
            f.LastScreenPosition = f.ScreenPosition;
            f.Down = false;
        }
    }

    internal void PointerDown(int id, Vector2 pos, bool overGui)
    {
        // A second press with the same id means the earlier lift never arrived, so the old finger
        // is lifted first and its selections are told.
        if (_fingers.Remove(id, out var stale))
        {
            Lift(stale);
        }

        var f = new Finger(id, pos, _engine.Time.UnscaledTimeSeconds) { StartedOverGui = overGui };
        _fingers[id] = f;
        Safe(() => FingerDown?.Invoke(f));
        if (overGui)
        {
            return;
        }

        // Picked after the FingerDown handlers have run, so changes they make to world objects
        // count.
        var hit = Pick(pos);
        if (hit != null)
        {
            Safe(() => hit.Select(f));
        }
    }

    internal void PointerMove(int id, Vector2 pos)
    {
        if (_fingers.TryGetValue(id, out var f))
        {
            f.ScreenPosition = pos;
        }
    }

    internal void PointerUp(int id, Vector2 pos)
    {
        if (!_fingers.Remove(id, out var f))
        {
            return;
        }

        // Set before Lift, so the FingerUp handlers see the final position.
        f.ScreenPosition = pos;
        Lift(f);
    }

    internal void Track(TouchSelectable s, bool selected)
    {
        if (!selected)
        {
            _selected.Remove(s);
        }
        else if (!_selected.Contains(s))
        {
            _selected.Add(s);
        }
    }

    /// <summary>The selectable whose hit area is nearest under the screen point, or null.</summary>
    public TouchSelectable? Pick(Vector2 screen)
    {
        var cam = Camera.Main(_engine);
        if (cam == null)
        {
            return null;
        }

        var ray = cam.ScreenPointToRay(screen);
        TouchSelectable? best = null;
        var bestDist = float.MaxValue;
        foreach (var col in TriggerWorld.For(_engine).Colliders)
        {
            if (!col.IsActiveAndEnabled)
            {
                continue;
            }

            // The selectable may sit on a parent, so one object can have several hit areas below
            // it.
            var sel = col.SceneObject.GetComponentInParent<TouchSelectable>();
            if (sel == null || !sel.IsActiveAndEnabled)
            {
                continue;
            }

            var d = col.Raycast(ray);
            // Null means the ray missed. The strict comparison lets the first collider win when
            // distances are equal.
            if (d is { } dist && dist < bestDist)
            {
                bestDist = dist;
                best = sel;
            }
        }
        return best;
    }

    /// <summary>
    /// Callers take the finger out of _fingers first; otherwise Fingers would list it twice.
    /// </summary>
    private void Lift(Finger f)
    {
        f.IsDown = false;
        f.Up = true;
        _lifted.Add(f);
        Safe(() => FingerUp?.Invoke(f));
        // Works on a copy, since a selectable's reaction may call Track and change _selected.
        foreach (var sel in _selected.ToArray())
        {
            if (sel.SelectingFinger == f)
            {
                Safe(() => sel.FingerLifted(f));
            }
        }
    }

    /// <summary>
    /// If one of several event handlers throws, the rest of that event's handlers are skipped, but
    /// the caller's next steps still run.
    /// </summary>
    private void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Touch handler failed: {e}");
        }
    }
}
