/*
 * Gives a component an enabled state and turns changes of it into paired OnEnable and OnDisable
 * calls. RunEnable also queues the behaviour for its single OnStart, and RunStart then adds it to
 * the update list if its type overrides OnUpdate. The flags are set before the callbacks run, so a
 * callback may change the state again. Routines and delayed calls are passed on to the engine's
 * scheduler with this behaviour as owner.
 */
using System.Collections;

namespace PageLens.Engine;

/// <summary>A component that can be enabled, is updated every frame and owns routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            // The value is kept even when no callback may run yet. IsCreated is tested before
            // SceneObject, which throws on a detached component.
            if (IsDestroyed || !IsCreated || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// True from RunEnable until RunDisable. It records what the behaviour was told, not what
    /// Enabled says now, and so keeps the two callbacks paired.
    /// </summary>
    internal bool EnableNotified { get; private set; }

    internal bool Started { get; private set; }

    internal bool QueuedForStart { get; set; }

    internal bool InUpdateList { get; set; }

    /// <summary>Set the initial flag without callbacks, for loaders that build objects before activating them.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    internal void RunEnable()
    {
        if (EnableNotified || IsDestroyed)
        {
            return;
        }

        EnableNotified = true;
        Engine.Lifecycle.Guard(this, "OnEnable", OnEnable);
        // OnEnable may have disabled this behaviour again; RunDisable has then cleared
        // EnableNotified and no start is queued. A later RunEnable queues it.
        if (!Started && !QueuedForStart && EnableNotified)
        {
            Engine.Lifecycle.QueueStart(this);
        }
    }

    internal void RunDisable()
    {
        if (!EnableNotified)
        {
            return;
        }

        EnableNotified = false;
        Engine.Lifecycle.Guard(this, "OnDisable", OnDisable);
    }

    internal void RunStart()
    {
        if (Started)
        {
            return;
        }

        // Set before OnStart, so disabling and enabling inside that callback does not queue a
        // second start.
        Started = true;
        Engine.Lifecycle.Guard(this, "OnStart", OnStart);
        // OnStart may have destroyed the behaviour at once, so that is checked before it joins the
        // update list.
        if (!IsDestroyed && Engine.Lifecycle.OverridesUpdate(GetType()))
        {
            Engine.Lifecycle.AddToUpdate(this);
        }
    }

    internal void RunUpdate() => OnUpdate();

    /// <summary>
    /// Runs after OnDestroy, so routines and delayed calls started there are stopped too, and also
    /// for a component that was never created.
    /// </summary>
    private protected override void AfterDestroy()
    {
        Engine.Routines.StopAll(this);
        Engine.Routines.CancelInvokes(this, null);
    }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Engine.Routines.Stop(this, handle);

    public void StopRoutine(IEnumerator routine) => Engine.Routines.Stop(this, routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => Engine.Routines.Invoke(this, methodName, seconds, -1f);

    /// <summary>
    /// A rate of 0 or below becomes 0.0001, which keeps it apart from the -1 that Invoke passes for
    /// a single call.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Routines.Invoke(this, methodName, delay, Math.Max(rate, 0.0001f));

    public void CancelInvoke() => Engine.Routines.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => Engine.Routines.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Routines.IsInvoking(this, methodName);

    public bool IsInvoking() => Engine.Routines.IsInvoking(this, null);
}
