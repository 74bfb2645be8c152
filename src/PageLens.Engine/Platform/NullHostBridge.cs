/*
 * Records outgoing calls in a list and queues posted messages until they are drained. One lock
 * guards the writes to both, so Post may run on another thread than DrainMessages.
 */
namespace PageLens.Engine;

/// <summary>No host: calls out are logged and dropped; messages can still be posted in process.</summary>
public sealed class NullHostBridge : IHostBridge
{
    private readonly Queue<HostMessage> _queue = new();
    private readonly object _gate = new();

    public bool IsConnected => false;

    public List<(string Method, string Argument)> Calls { get; } = [];

    public void CallHost(string method, string argument)
    {
        lock (_gate)
        {
            Calls.Add((method, argument));
        }
    }

    public void Post(HostMessage message)
    {
        lock (_gate)
        {
            _queue.Enqueue(message);
        }
    }

    public IReadOnlyList<HostMessage> DrainMessages()
    {
        lock (_gate)
        {
            if (_queue.Count == 0)
            {
                return [];
            }

            // Copied before clearing, so the caller's list survives and each message is delivered
            // once, in posting order.
            var list = _queue.ToList();
            _queue.Clear();
            return list;
        }
    }
}
