/*
 * Couples a named node of the scene tree with its transform, its components and its active flags.
 * The tree links live in Transform; this class keeps the scene's list of root objects in step with
 * them. Reparenting starts in Transform.SetParent, which detaches, relinks and then calls
 * OnParentChanged here to update scene and activity. SetActive and OnParentChanged work out the
 * new hierarchy state and hand a change to Engine.Lifecycle. Component searches skip entries
 * marked destroyed.
 */
namespace PageLens.Engine;

/// <summary>An object of the scene tree: a transform, an active flag and a list of components.</summary>
public sealed class SceneObject
{
    public const string DefaultName = "New Game Object";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors' flags. It starts false
    /// although _activeSelf starts true, so a new object counts as inactive until the flag is set.
    /// </summary>
    private bool _activeInHierarchy;

    internal SceneObject(EngineHost engine, string? name, bool rect, Scene scene)
    {
        Engine = engine;
        Name = name ?? DefaultName;
        // The transform receives this object before Scene is assigned, so a transform constructor
        // must not read Scene.
        Transform = rect ? new RectTransform(this) : new Transform(this);
        Scene = scene;
        CreationIndex = engine.NextCreationIndex();
    }

    public EngineHost Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The transform as a UI rectangle, or null for a world object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene Scene { get; internal set; }

    /// <summary>For the root of a template instance: the template it was made from.</summary>
    public Template? SourceTemplate { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// The destroyed check makes an object read as inactive once it is marked destroyed, even if
    /// the cached flag is still set.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    internal long CreationIndex { get; }

    /// <summary>
    /// This is the live list, not a copy: adding or removing components while enumerating it
    /// throws.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Slash-separated names from the root, e.g. "Canvas/Panel/Button".</summary>
    public string Path
    {
        get
        {
            // The walk goes from leaf to root, and a stack enumerates in reverse push order, so
            // the root's name comes out first.
            var parts = new Stack<string>();
            for (var t = Transform; t != null; t = t.Parent)
            {
                parts.Push(t.SceneObject.Name);
            }

            return string.Join('/', parts);
        }
    }

    /// <summary>
    /// Gives -1 when the object is not in its scene's root list.
    /// </summary>
    internal int RootIndex => Scene.RootObjectsInternal.IndexOf(this);

    internal void SetRootIndex(int index)
    {
        var list = Scene.RootObjectsInternal;
        list.Remove(this);
        // The index counts positions after removal. With three roots, two remain, so int.MaxValue
        // clamps to 2 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void DetachRoot() => Scene.RootObjectsInternal.Remove(this);

    internal void AttachRoot()
    {
        // The check keeps an object from being listed twice as a root.
        if (!Scene.RootObjectsInternal.Contains(this))
        {
            Scene.RootObjectsInternal.Add(this);
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = _activeInHierarchy;
        _activeSelf = value;
        // Under an inactive parent this stays false, so switching the object on only records
        // _activeSelf. It takes effect when the parent is activated. A root has no parent to
        // consult and follows its own value.
        var now = value && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        if (was != now)
        {
            Engine.Lifecycle.SetHierarchyActive(this, now);
        }
    }

    /// <summary>
    /// Runs after the new parent link is in place; wasActive must be read before relinking. The
    /// scene is updated first, so Lifecycle sees the object in its new scene. An object that
    /// becomes a root keeps the scene it had.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent != null)
        {
            MoveToScene(Transform.Parent.SceneObject.Scene);
        }

        var now = _activeSelf && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        if (wasActive != now)
        {
            Engine.Lifecycle.SetHierarchyActive(this, now);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        // Returning here relies on a subtree sharing one scene: descendants are not checked.
        if (Scene == scene)
        {
            return;
        }

        var wasRoot = Transform.Parent == null;
        if (wasRoot)
        {
            // Must run while Scene still names the old scene. Non-roots are in no root list, so
            // for them only the Scene references change.
            Scene.RootObjectsInternal.Remove(this);
        }

        SetSceneRecursive(this, scene);
        if (wasRoot)
        {
            scene.RootObjectsInternal.Add(this);
        }

        static void SetSceneRecursive(SceneObject o, Scene s)
        {
            o.Scene = s;
            foreach (var c in o.Transform.Children)
            {
                SetSceneRecursive(c.SceneObject, s);
            }
        }
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal bool ActiveInHierarchyFlag => _activeInHierarchy;

    /// <summary>
    /// Changes only the object's own flag: neither the cached hierarchy flag nor Lifecycle is
    /// touched, so the caller has to keep them consistent.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal List<Component> ComponentsInternal => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => Engine.Lifecycle.AddComponent(this, type, initialise: null);

    /// <summary>
    /// Returns the first match in list order. T may be an interface or base class, because the test
    /// is a type check and not an exact match.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving operator only quiets the compiler: component really is null when the
        // method returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>First component of type T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested at each level, so an inactive object hides its whole subtree from the search.
        // With includeInactive the walk also enters objects marked destroyed.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        // Adds an object's own components before its children's, in sibling order, and fills one
        // shared list instead of joining a list per level.
        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
            {
                return;
            }

            foreach (var c in o._components)
            {
                if (!c.IsDestroyed && c is T t)
                {
                    into.Add(t);
                }
            }

            foreach (var child in o.Transform.Children)
            {
                Collect(child.SceneObject, into, inactive);
            }
        }
    }

    /// <summary>
    /// Starts with this object itself and goes up to the root, without looking at active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Destroys this object at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    public override string ToString() => $"SceneObject({Path})";
}
