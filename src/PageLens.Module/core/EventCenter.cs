/*
 * Wraps one shared EventDispatcher in static methods, so that senders and handlers need only agree
 * on an event id. Handlers register either a plain callback or a callback tied to an
 * IEventListener; SendEvent runs the plain ones first, then those whose listener is valid.
 * Everything runs synchronously inside SendEvent.
 */
namespace PageLens.Module.core;

/// <summary>The process-wide application event bus.</summary>
public static class EventCenter
{
    private static readonly EventDispatcher _dispacher = new();

    /// <summary>The one registry, for inspection.</summary>
    public static EventDispatcher Dispatcher => _dispacher;

    public static void Init()
    {
    }

    public static void Destroy() => _dispacher.Clear();

    /// <summary>
    /// EEvent values are cast to int, so this and the int overload share one key space.
    /// </summary>
    public static void AddEventListener(EEvent evtid, EventCallBack listener) =>
        _dispacher.RegisterEventListener((int)evtid, listener);

    public static void RemoveEventListener(EEvent evtid, EventCallBack listener) =>
        _dispacher.UnRegisterEventListener((int)evtid, listener);

    public static void AddEventListener(int evtid, EventCallBack listener) =>
        _dispacher.RegisterEventListener(evtid, listener);

    public static void RemoveEventListener(int evtid, EventCallBack listener) =>
        _dispacher.UnRegisterEventListener(evtid, listener);

    public static void AddEventListener(EEvent evtid, IEventListener listener, EventCallBack callback) =>
        _dispacher.RegisterEventListener((int)evtid, listener, callback);

    public static void RemoveEventListener(EEvent evtid, IEventListener listener, EventCallBack callback) =>
        _dispacher.UnRegisterEventListener((int)evtid, listener, callback);

    public static void SendEvent(Events evt)
    {
        // The thread check is skipped while no engine is set; dispatch still goes ahead.
        ModuleRuntime.Engine?.CheckFrameThread(nameof(SendEvent));
        _dispacher.DispatchEvent(evt);
    }

    public static void SendEvent(EEvent evtid) => SendEvent(new Events((int)evtid));
}
