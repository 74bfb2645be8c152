namespace PageLens.Engine;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Lifecycle hooks are protected and
/// called only through the engine's sealed entry points, so an override cannot skip its bookkeeping.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public EngineHost Engine => SceneObject.Engine;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; private set; }

    internal bool PendingDestroy { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component => SceneObject.AddComponent<T>();

    /// <summary>Called once, when the object is first active with this component on it.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called once, when the component or its object is destroyed (only if it was created).</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void RunCreate()
    {
        if (IsCreated || IsDestroyed)
        {
            return;
        }

        IsCreated = true;
        Engine.Lifecycle.Guard(this, "OnCreate", OnCreate);
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        if (IsCreated)
        {
            Engine.Lifecycle.Guard(this, "OnDestroy", OnDestroy);
        }

        AfterDestroy();
    }

    private protected virtual void AfterDestroy()
    {
    }

    public override string ToString() => $"{GetType().Name}({(_sceneObject == null ? "detached" : _sceneObject.Path)})";
}
