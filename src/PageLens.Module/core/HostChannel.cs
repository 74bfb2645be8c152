using System.Collections.Concurrent;
using System.Reflection;
using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>
/// Delivers host messages between frames: each is a call of a named method, with one string argument, on the
/// components of a named active object of the loaded scenes. Messages come from the engine's host bridge and
/// from <see cref="Send"/>, which any thread may call.
/// </summary>
public sealed class HostChannel
{
    private readonly EngineHost _engine;
    private readonly ConcurrentQueue<HostMessage> _queue = new();
    private readonly ConcurrentQueue<string> _rejected = new();

    internal HostChannel(EngineHost engine)
    {
        _engine = engine;
        engine.AddFrameStage(FrameStage.HostMessages, Deliver);
    }

    /// <summary>Queues a message for the next frame.</summary>
    public void Send(string receiver, string method, string arg) => _queue.Enqueue(new HostMessage(receiver, method, arg));

    /// <summary>Reports input that could not be read as a message; logged on the next frame.</summary>
    public void Reject(string reason) => _rejected.Enqueue(reason);

    private void Deliver()
    {
        while (_rejected.TryDequeue(out var reason))
        {
            _engine.Log.Warning(reason);
        }

        foreach (var message in _engine.HostBridge.DrainMessages())
        {
            DeliverOne(message);
        }

        // Only what was queued before this frame: a handler that sends a message gets it delivered next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var message); i++)
        {
            DeliverOne(message);
        }
    }

    private void DeliverOne(HostMessage message)
    {
        var receiver = _engine.Find(message.Receiver);
        if (receiver is null)
        {
            _engine.Log.Warning($"Host message {message.Method} dropped: no active object named '{message.Receiver}'");
            return;
        }

        var delivered = false;
        foreach (var component in receiver.Components.ToArray())
        {
            if (component.IsDestroyed || FindHandler(component.GetType(), message.Method) is not { } handler)
            {
                continue;
            }

            delivered = true;
            try
            {
                handler.Invoke(component, [message.Argument]);
            }
            catch (TargetInvocationException ex)
            {
                _engine.Log.Error($"Host message {message.Receiver}.{message.Method} failed: {ex.InnerException}");
            }
        }

        if (!delivered)
        {
            _engine.Log.Warning($"Host message dropped: '{message.Receiver}' has no method {message.Method}(string)");
        }
    }

    /// <summary>
    /// A public void method taking one string, declared by the module's own components: the engine's members
    /// (CancelInvoke and the like) are not something the host may call.
    /// </summary>
    private static MethodInfo? FindHandler(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (method is null || method.ReturnType != typeof(void) || method.DeclaringType?.Assembly == typeof(Component).Assembly)
        {
            return null;
        }

        return method;
    }
}
