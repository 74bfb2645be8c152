/*
 * Drains the input source once a frame and turns its events into calls on UI components, the
 * focused text handler and TouchInput. A press is raycast through the root canvases, and the
 * objects that will take its click and drag are stored in _pointers until release, so moves and
 * the release need no new choice of target. Canvases and selectables register themselves here; the
 * same lists drive hit testing, layout and tint refresh. Handler calls run through Safe, which
 * logs an exception and lets the remaining events proceed.
 */
using System.Numerics;
using PageLens.Engine.Touch;

namespace PageLens.Engine.UI;

/// <summary>
/// Routes the frame's input: each pointer event goes to the UI first (canvases by sorting order,
/// elements front-most first, through canvas groups and raycast filters); only a press that hits
/// no UI element reaches the world's touch selectables. Typed text goes to the focused field.
/// </summary>
public sealed class UIEventSystem
{
    private readonly EngineHost _engine;
    /// <summary>
    /// One entry per pointer that went down on a graphic, removed on release. Click and Drag are
    /// the handler objects found at press time and may differ: a button inside a draggable panel
    /// takes the click while the panel takes the drag.
    /// </summary>
    private readonly Dictionary<int, (PointerEventData Data, SceneObject? Click, SceneObject? Drag)> _pointers = [];
    private readonly HashSet<string> _keysHeld = [];
    /// <summary>
    /// Emptied at the start of each input pass, unlike _keysHeld, which keeps a key until its
    /// KeyUp. A KeyDown for a key already held marks it as pressed again.
    /// </summary>
    private readonly HashSet<string> _keysPressed = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _selectables = [];
    private ITextInputHandler? _focus;

    private UIEventSystem(EngineHost engine)
    {
        _engine = engine;
        engine.AddFrameStage(FrameStage.Input, ProcessInput);
        engine.AddFrameStage(FrameStage.Render, LayoutPass);
    }

    /// <summary>
    /// The constructor is private and adds the frame stages, so getting the instance here is what
    /// starts input and layout processing for the engine.
    /// </summary>
    public static UIEventSystem For(EngineHost engine) => engine.GetOrAddService(e => new UIEventSystem(e));

    /// <summary>The input source polled at the start of each frame (the engine's service, if none set here).</summary>
    public IInputSource? Input { get; set; }

    /// <summary>The element receiving typed text, or null.</summary>
    public ITextInputHandler? Focus => _focus;

    public bool IsKeyHeld(string key) => _keysHeld.Contains(key);

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(string key) => _keysPressed.Contains(key);

    /// <summary>Whether a pointer went down over a UI element and is still held.</summary>
    public bool IsPointerOverUI(int pointerId = 0) => _pointers.ContainsKey(pointerId);

    /// <summary>UI elements under the screen point, front-most first, after canvas groups and raycast filters.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        // Front-most first: overlays above the rest, then sorting order, then the later of equals (drawn last).
        var roots = RootCanvases
            .Select((c, i) => (Canvas: c, Index: i))
            .OrderByDescending(x => x.Canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
            .ThenByDescending(x => x.Canvas.SortingOrder)
            .ThenByDescending(x => x.Index)
            .Select(x => x.Canvas)
            .ToList();
        foreach (var canvas in roots)
        {
            var graphics = new List<Graphic>();
            // Gathers the whole tree in drawing order, including graphics under nested canvases,
            // which RootCanvases leaves out of the roots.
            Collect(canvas.Transform, graphics);
            var cam = canvas.EventCamera;
            // Walks backwards because later graphics are drawn on top. For panel, button and a
            // label with RaycastTarget off, the hits are button (depth 1), then panel (depth 0).
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.RaycastTarget || g.RectTransform is not { } rt)
                {
                    continue;
                }

                if (!UILayout.RectangleContainsScreenPoint(rt, screen, cam))
                {
                    continue;
                }

                if (!CanvasGroup.AllowsRaycasts(g.SceneObject))
                {
                    continue;
                }

                if (!PassesFilters(g.SceneObject, screen, cam))
                {
                    continue;
                }

                // The depth is an index into this canvas's own drawing order, so depths from
                // different canvases do not compare.
                results.Add(new RaycastResult(g, canvas, i));
            }
        }
        return results;
    }

    public RaycastResult? Raycast(Vector2 screen)
    {
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0] : null;
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        // Remove takes out one entry, so a duplicate would stay listed after Unregister.
        if (!_selectables.Contains(s))
        {
            _selectables.Add(s);
        }
    }

    internal void Unregister(Selectable s) => _selectables.Remove(s);

    /// <summary>Enabled root canvases of active objects.</summary>
    public IEnumerable<Canvas> RootCanvases => _canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas);

    internal void SetFocus(ITextInputHandler handler)
    {
        if (_focus == handler)
        {
            return;
        }

        var old = _focus;
        // Switched before the old handler is told. Its OnFocusLost may call ClearFocus, which then
        // finds a different holder and leaves the new focus alone.
        _focus = handler;
        if (old != null)
        {
            Safe(old.OnFocusLost);
        }
    }

    /// <summary>
    /// Does nothing unless the caller still holds the focus, so a field that ends late cannot take
    /// it from its successor.
    /// </summary>
    internal void ClearFocus(ITextInputHandler handler)
    {
        if (_focus == handler)
        {
            _focus = null;
        }
    }

    private void ProcessInput()
    {
        // Runs before the early returns, so presses from the last frame expire even when there is
        // no source or it fails.
        _keysPressed.Clear();
        var touch = TouchInput.For(_engine);
        touch.BeginFrame();
        // Looked up every frame, so a source set or registered later is picked up without a
        // restart.
        var source = Input ?? _engine.GetService<IInputSource>();
        if (source == null)
        {
            return;
        }

        IReadOnlyList<InputEvent> events;
        try
        {
            events = source.DrainEvents();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Input source failed: {e.Message}");
            return;
        }
        foreach (var ev in events)
        {
            switch (ev.Kind)
            {
                case InputEventKind.PointerDown:
                    // The UI goes first because TouchInput needs to be told whether the press was
                    // taken. Moves and releases are passed to both sides regardless.
                    var overUi = PointerDown(ev.PointerId, ev.Position);
                    touch.PointerDown(ev.PointerId, ev.Position, overUi);
                    break;
                case InputEventKind.PointerMove:
                    PointerMove(ev.PointerId, ev.Position);
                    touch.PointerMove(ev.PointerId, ev.Position);
                    break;
                case InputEventKind.PointerUp:
                    PointerUp(ev.PointerId, ev.Position);
                    touch.PointerUp(ev.PointerId, ev.Position);
                    break;
                case InputEventKind.Text when ev.Text != null:
                    if (_focus != null)
                    {
                        Safe(() => _focus.OnText(ev.Text));
                    }

                    break;
                case InputEventKind.KeyDown when ev.Key != null:
                    _keysHeld.Add(ev.Key);
                    _keysPressed.Add(ev.Key);
                    if (_focus != null)
                    {
                        Safe(() => _focus.OnKey(ev.Key));
                    }

                    break;
                case InputEventKind.KeyUp when ev.Key != null:
                    _keysHeld.Remove(ev.Key);
                    break;
            }
        }
    }

    /// <summary>
    /// Returns true when any graphic was hit, even one with no handler at or above it, so a plain
    /// image also keeps the press from the world.
    /// </summary>
    private bool PointerDown(int id, Vector2 pos)
    {
        var hit = Raycast(pos);
        var hitObj = hit?.SceneObject;
        var data = new PointerEventData { PointerId = id, Position = pos, PressPosition = pos, PointerCurrentRaycast = hitObj, PressEventCamera = hit?.Canvas.EventCamera };
        var down = Handler<IPointerDownHandler>(hitObj);
        var click = Handler<IPointerClickHandler>(hitObj);
        var drag = Handler<IDragHandler>(hitObj);
        // The object that gets OnPointerUp later: the one with the down handler, or the click
        // handler's object if there is none.
        data.PointerPress = down ?? click;

        // A press anywhere but on the focused field ends its editing.
        var textTarget = Handler<ITextInputHandler>(hitObj);
        // Pressing the focused field itself, or a child graphic that resolves to its object, keeps
        // the editing going. A press on empty space gives a null target and ends it.
        if (_focus != null && (textTarget == null || !textTarget.Components.Contains(_focus as Component)))
        {
            var f = _focus;
            // Cleared before the call, so code run by OnFocusLost already sees no focus.
            _focus = null;
            Safe(f.OnFocusLost);
        }

        if (hitObj == null)
        {
            return false;
        }

        _pointers[id] = (data, click, drag);
        if (down != null)
        {
            Execute<IPointerDownHandler>(down, h => h.OnPointerDown(data));
        }

        return true;
    }

    private void PointerMove(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            return;
        }

        // Needs the old position, so it comes before the overwrite: from (10, 10) to (14, 10)
        // gives (4, 0). Data is a class instance, so the update persists although p is a copy of
        // the tuple.
        p.Data.Delta = pos - p.Data.Position;
        p.Data.Position = pos;
        // A move event that leaves the position unchanged neither starts nor continues a drag.
        if (p.Drag != null && p.Data.Delta != Vector2.Zero)
        {
            p.Data.Dragging = true;
            Execute<IDragHandler>(p.Drag, h => h.OnDrag(p.Data));
        }
    }

    private void PointerUp(int id, Vector2 pos)
    {
        // Removed before the handlers run, so IsPointerOverUI is already false for this pointer
        // inside them. A release whose press missed the UI stops here.
        if (!_pointers.Remove(id, out var p))
        {
            return;
        }

        p.Data.Delta = pos - p.Data.Position;
        p.Data.Position = pos;
        if (p.Data.PointerPress != null)
        {
            Execute<IPointerUpHandler>(p.Data.PointerPress, h => h.OnPointerUp(p.Data));
        }

        // Raycast again after OnPointerUp, since that handler may have changed what lies under the
        // pointer.
        var under = Raycast(pos)?.SceneObject;
        p.Data.PointerCurrentRaycast = under;
        // Compares handler objects rather than graphics: pressing a button's label and releasing
        // on its background still clicks, while releasing on another button does not. Distance
        // moved plays no part.
        if (p.Click != null && Handler<IPointerClickHandler>(under) == p.Click)
        {
            Execute<IPointerClickHandler>(p.Click, h => h.OnPointerClick(p.Data));
        }
    }

    /// <summary>The nearest object at or above <paramref name="obj"/> with an enabled component implementing <typeparamref name="T"/>.</summary>
    private static SceneObject? Handler<T>(SceneObject? obj) where T : class
    {
        // Climbs towards the root, so a hit on a child graphic reaches the control that owns it.
        // Components that are not Behaviours have no enabled state and always qualify.
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private void Execute<T>(SceneObject obj, Action<T> call) where T : class
    {
        // Copied because a handler may add or remove components. The enabled check is made just
        // before each call, so a component switched off by an earlier handler is skipped.
        foreach (var c in obj.Components.ToArray())
        {
            if (c is T h && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                Safe(() => call(h));
            }
        }
    }

    /// <summary>
    /// Any enabled filter from the graphic up to the root can veto the point; IgnoreParentGroups
    /// has no effect on this walk.
    /// </summary>
    private static bool PassesFilters(SceneObject obj, Vector2 screen, Rendering.Camera? cam)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is IRaycastFilter f && (c is not Behaviour b || b.IsActiveAndEnabled) && !f.IsRaycastLocationValid(screen, cam))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        // An inactive object hides its whole subtree, whereas a disabled graphic is left out alone
        // and its children are still visited.
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in t.SceneObject.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                // Added before the children, so a parent is drawn behind them and later siblings
                // come out on top. RaycastAll and DrawOrder both depend on this order.
                into.Add(g);
            }
        }

        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }

    /// <summary>Before drawing: lay out every UI tree and refresh control tints.</summary>
    private void LayoutPass()
    {
        // RootCanvases is a lazy query over _canvases, so the copy keeps a registration during
        // layout from breaking the enumeration.
        foreach (var canvas in RootCanvases.ToArray())
        {
            UILayout.ApplyTree(canvas.Transform);
        }

        foreach (var s in _selectables.ToArray())
        {
            s.RefreshTint();
        }
    }

    /// <summary>Graphics of a root canvas in drawing order (back to front).</summary>
    public static List<Graphic> DrawOrder(Canvas root)
    {
        var list = new List<Graphic>();
        Collect(root.Transform, list);
        return list;
    }

    private void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"UI handler failed: {e}");
        }
    }
}
