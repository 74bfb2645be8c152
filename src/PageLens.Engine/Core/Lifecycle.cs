/*
 * Drives component hooks and keeps the lists behind them. AddComponent and SetHierarchyActive run
 * create, enable and disable steps at once, while starts and queued destructions wait until
 * RunStarts and RunDestroys drain them. RunUpdates walks _update by index, and only RunDestroys
 * shrinks that list, so destruction must not be drained in the middle of an update pass. Hooks can
 * change the very lists being walked, so the passes work on array copies or on a count fixed up
 * front.
 */
using System.Reflection;

namespace PageLens.Engine;

/// <summary>
/// Bookkeeping of creation, activation, start, update and destruction. Changes made during a frame
/// are queued and committed at fixed points: starts before updates, destruction at the end.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineHost _engine;
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _update = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    /// <summary>
    /// Caches the reflection result of OverridesUpdate per type.
    /// </summary>
    private readonly Dictionary<Type, bool> _overridesUpdate = [];
    private bool _updateNeedsCompaction;

    public Lifecycle(EngineHost engine) => _engine = engine;

    public Action<string>? Trace { get; set; }

    public int UpdateCount => _update.Count;

    /// <summary>
    /// Runs one hook so that its exception is logged instead of reaching the caller, which lets the
    /// remaining components carry on. The trace is raised first, so a hook that throws still shows
    /// up in it.
    /// </summary>
    public void Guard(Component c, string hook, Action action)
    {
        Trace?.Invoke($"{c.SceneObject.Name}.{c.GetType().Name}.{hook}");
        try
        {
            action();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"{c.GetType().Name}.{hook} on {c.SceneObject.Path} failed: {e}");
        }
    }

    public bool OverridesUpdate(Type type)
    {
        if (_overridesUpdate.TryGetValue(type, out var v))
        {
            return v;
        }

        var m = type.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The lookup also finds the method inherited from Behaviour, so the declaring type tells
        // whether a subclass supplies its own.
        v = m != null && m.DeclaringType != typeof(Behaviour);
        _overridesUpdate[type] = v;
        return v;
    }

    /// <summary>
    /// Creates a component, through a non-public constructor if need be, and attaches it. On an
    /// inactive object the create and enable steps are left to SetHierarchyActive, which runs them
    /// when the object becomes active.
    /// </summary>
    public Component AddComponent(SceneObject obj, Type type, Action<Component>? initialise)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {obj.Name}.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(obj);
        obj.ComponentsInternal.Add(c);
        // Runs before RunCreate so that the create step already sees the values set here.
        initialise?.Invoke(c);
        if (obj.ActiveInHierarchy)
        {
            c.RunCreate();
            // RunCreate may have disabled or destroyed the component or deactivated its object, so
            // the state is read again before enabling.
            if (c is Behaviour b && b.Enabled && !b.IsDestroyed && obj.ActiveInHierarchy)
            {
                b.RunEnable();
            }
        }
        return c;
    }

    public void QueueStart(Behaviour b)
    {
        b.QueuedForStart = true;
        _pendingStart.Add(b);
    }

    /// <summary>
    /// A behaviour is listed once, in order of first arrival. It stays listed while disabled, when
    /// UpdateRange skips it, and leaves after it is destroyed.
    /// </summary>
    public void AddToUpdate(Behaviour b)
    {
        if (b.InUpdateList)
        {
            return;
        }

        b.InUpdateList = true;
        _update.Add(b);
    }

    /// <summary>Applies an activation change to an object and everything below it that follows it.</summary>
    public void SetHierarchyActive(SceneObject root, bool active)
    {
        if (root.ActiveInHierarchyFlag == active)
        {
            return;
        }

        // The flag changes before any callback, so callbacks see the new state and a nested call
        // with the same value returns at once.
        root.SetActiveInHierarchyFlag(active);
        if (active)
        {
            foreach (var c in root.ComponentsInternal.ToArray())
            {
                // An earlier component's callback may have deactivated the object again; the
                // remaining ones then wait for the next activation.
                if (!root.ActiveInHierarchyFlag)
                {
                    break;
                }

                c.RunCreate();
                if (c is Behaviour b && b.Enabled && !b.IsDestroyed && root.ActiveInHierarchyFlag)
                {
                    b.RunEnable();
                }
            }
        }
        else
        {
            foreach (var c in root.ComponentsInternal.ToArray())
            {
                if (c is not Behaviour b)
                {
                    continue;
                }

                b.RunDisable();
                _engine.Routines.StopAll(b);
            }
        }
        foreach (var child in root.Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            if (o.IsDestroyed || !o.ActiveSelf)
            {
                continue;
            }
            // A callback above may have flipped this branch back; follow the current state.
            SetHierarchyActive(o, active && root.ActiveInHierarchyFlag);
        }
    }

    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Taking a copy and clearing the list means that a start queued by a running start waits
        // for the next call.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            // Cleared even when the start is skipped below: a behaviour that is inactive now drops
            // out of the queue and has to be queued again to get its start.
            b.QueuedForStart = false;
            if (b.Started || b.IsDestroyed)
            {
                continue;
            }

            if (b.IsActiveAndEnabled)
            {
                b.RunStart();
            }
        }
    }

    public void RunUpdates()
    {
        // One guarded pass; an exception resumes the pass after the behaviour that threw, so the
        // try block is set up once per failure rather than once per behaviour.
        var count = _update.Count;
        // Shared by reference with UpdateRange, so after an exception it still points at the
        // behaviour that threw. If index 2 of 5 throws, it is logged and the pass goes on at 3.
        // Behaviours added during the pass lie beyond count and wait for the next one.
        var i = 0;
        while (i < count)
        {
            try
            {
                UpdateRange(ref i, count);
            }
            catch (Exception e)
            {
                var b = _update[i];
                _engine.Log.Error($"{b.GetType().Name}.OnUpdate on {b.SceneObject.Path} failed: {e}");
                i++;
            }
        }
    }

    private void UpdateRange(ref int i, int count)
    {
        var list = _update;
        for (; i < count; i++)
        {
            // Destroyed behaviours were disabled first, so this one flag covers both.
            var b = list[i];
            if (b.EnableNotified)
            {
                b.RunUpdate();
            }
        }
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        // Marks the object as queued, so repeated requests before RunDestroys add it only once.
        obj.PendingDestroy = true;
        _destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy)
        {
            return;
        }

        c.PendingDestroy = true;
        _destroyComponents.Add(c);
    }

    public void RunDestroys()
    {
        // Destroy hooks may queue further destructions, so this repeats until both lists are
        // empty. In each round single components go before whole objects.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
            }

            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs)
            {
                DestroyObjectNow(o);
            }
        }
        if (_updateNeedsCompaction)
        {
            // Destroyed behaviours are swept out in one pass here rather than one by one, which
            // also keeps indexes stable for RunUpdates.
            _update.RemoveAll(b => { if (b.IsDestroyed) { b.InUpdateList = false; return true; } return false; });
            _updateNeedsCompaction = false;
        }
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            b.RunDisable();
        }

        c.RunDestroy();
        c.SceneObject.ComponentsInternal.Remove(c);
        _updateNeedsCompaction = true;
    }

    /// <summary>
    /// Disables the whole active tree first, parents before children, and only then destroys it,
    /// children before parents. Disable steps therefore run while each object in the tree still
    /// exists.
    /// </summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchyFlag)
        {
            NotifyDisable(obj);
        }

        DestroyTree(obj);
        // Only the top object is unlinked; its descendants go with it and keep their links to each
        // other.
        if (obj.Transform.Parent != null)
        {
            obj.Transform.Parent.RemoveChildInternal(obj.Transform);
        }
        else
        {
            obj.DetachRoot();
        }

        _updateNeedsCompaction = true;
    }

    private void NotifyDisable(SceneObject obj)
    {
        // An inactive branch is skipped whole, since its behaviours were disabled when it was
        // deactivated.
        if (!obj.ActiveInHierarchyFlag)
        {
            return;
        }

        foreach (var c in obj.ComponentsInternal.ToArray())
        {
            if (c is Behaviour b)
            {
                b.RunDisable();
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            NotifyDisable(child.SceneObject);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyTree(child.SceneObject);
        }

        foreach (var c in obj.ComponentsInternal.ToArray())
        {
            c.RunDestroy();
        }

        // Set after the components' destroy steps, so those still find their object not marked as
        // destroyed.
        obj.IsDestroyed = true;
        obj.SetActiveInHierarchyFlag(false);
        _engine.Unregister(obj);
    }
}
