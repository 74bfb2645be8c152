/*
 * Keeps a list of callbacks and passes each one the same value on Invoke.
 */
namespace PageLens.Engine.UI;

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Action<Exception>? onError = null)
    {
        // Iterates over a copy, so listeners may add or remove others; the change applies from the
        // next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            // Without onError the exception leaves Invoke and later listeners are skipped.
            try
            {
                l(value);
            }
            catch (Exception e) when (onError != null)
            {
                onError(e);
            }
        }
    }
}
