using PageLens.Engine;
using PageLens.Engine.Touch;

namespace PageLens.Module.activities;

/// <summary>Release handlers an activity hangs on its parts, taken off again when it goes.</summary>
internal sealed class Releases
{
    private readonly List<(TouchSelectable Source, Action<Finger> Handler)> _subscriptions = [];

    public void Add(SceneObject part, Action handler)
    {
        var source = part.GetComponent<TouchSelectable>()!;
        Action<Finger> h = _ => handler();
        source.Released += h;
        _subscriptions.Add((source, h));
    }

    public void Clear()
    {
        foreach (var (source, handler) in _subscriptions)
        {
            source.Released -= handler;
        }

        _subscriptions.Clear();
    }
}
