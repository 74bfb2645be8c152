namespace PageLens.Module.core;

/// <summary>The registry behind <see cref="EventCenter"/>, keyed by the plain integer id.</summary>
public sealed class EventDispatcher
{
    private readonly Dictionary<int, EventCallBack> _dicCallBack = new();
    private readonly Dictionary<int, List<EventListener>> _dicListener = new();

    /// <summary>Ids that currently have callbacks; a stored entry is never empty.</summary>
    public IReadOnlyCollection<int> CallBackIds => _dicCallBack.Keys;

    /// <summary>Ids that currently have listener-bound entries.</summary>
    public IReadOnlyCollection<int> ListenerIds => _dicListener.Keys;

    public void RegisterEventListener(int evtId, EventCallBack callback)
    {
        if (callback is null)
        {
            ModuleLog.Error("Null Callback - RegisterEventListener ");
            return;
        }

        // No duplicate check on purpose: registering twice means running twice.
        _dicCallBack[evtId] = _dicCallBack.TryGetValue(evtId, out var stored)
            ? (EventCallBack)Delegate.Combine(stored, callback)
            : callback;
    }

    public void UnRegisterEventListener(int evtId, EventCallBack callback)
    {
        if (callback is null)
        {
            ModuleLog.Error("Null callBack - UnRegisterEventListener");
            return;
        }

        if (!_dicCallBack.TryGetValue(evtId, out var stored))
        {
            return;
        }

        // Delegate.Remove takes out the last occurrence, so one removal undoes one registration.
        var rest = (EventCallBack?)Delegate.Remove(stored, callback);
        if (rest is null)
        {
            _dicCallBack.Remove(evtId);
        }
        else
        {
            _dicCallBack[evtId] = rest;
        }
    }

    public void RegisterEventListener(int evtId, IEventListener listener, EventCallBack callback)
    {
        if (callback is null)
        {
            ModuleLog.Error("Null lsitener - RegisterEventListener");
            return;
        }

        ArgumentNullException.ThrowIfNull(listener);
        if (_dicListener.TryGetValue(evtId, out var list))
        {
            foreach (var entry in list)
            {
                if (ReferenceEquals(entry.listener, listener) && Equals(entry.callBack, callback))
                {
                    // The placeholder is left unfilled: the message is matched as written.
                    ModuleLog.Error("Add event {0} Listener repeat - RegisterEventListener");
                    return;
                }
            }
        }
        else
        {
            list = new List<EventListener>();
            _dicListener[evtId] = list;
        }

        list.Add(new EventListener(listener, callback));
    }

    public void UnRegisterEventListener(int evtId, IEventListener listener, EventCallBack callback)
    {
        if (callback is null)
        {
            ModuleLog.Error("Null listener - UnRegisterEventListener");
            return;
        }

        if (!_dicListener.TryGetValue(evtId, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].listener, listener) && Equals(list[i].callBack, callback))
            {
                list.RemoveAt(i);
                break;
            }
        }

        if (list.Count == 0)
        {
            _dicListener.Remove(evtId);
        }
    }

    public void DispatchEvent(Events evt)
    {
        // Read once: registrations made by the handlers themselves apply from the next dispatch.
        if (_dicCallBack.TryGetValue(evt.id, out var callbacks))
        {
            callbacks(evt);
        }

        if (_dicListener.TryGetValue(evt.id, out var list))
        {
            // By position against the live count, so entries appended by a handler are reached in this walk.
            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry.listener.isValidEventListener)
                {
                    entry.callBack(evt);
                }
            }
        }
    }

    public void Clear()
    {
        _dicCallBack.Clear();
        _dicListener.Clear();
    }
}
