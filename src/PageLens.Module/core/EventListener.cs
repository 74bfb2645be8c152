/*
 * Pairs a listener with its callback so dispatch can test isValidEventListener before invoking
 * callBack.
 */
namespace PageLens.Module.core;

public readonly struct EventListener
{
    public readonly IEventListener listener;
    public readonly EventCallBack callBack;

    public EventListener(IEventListener l, EventCallBack c)
    {
        listener = l;
        callBack = c;
    }
}
