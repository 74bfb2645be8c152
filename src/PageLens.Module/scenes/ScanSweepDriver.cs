using PageLens.Engine;
using PageLens.Module.ar;

namespace PageLens.Module.scenes;

/// <summary>Runs the scanning sweep down the screen while a scanning guide is up, and parks it off screen otherwise.</summary>
public sealed class ScanSweepDriver : Behaviour
{
    public Arsaomiaoxiaoguo? sweep;
    public List<SceneObject> scanning = new();
    public float period = 2.2f;

    private float _t;
    private bool _was;

    protected override void OnUpdate()
    {
        if (sweep is null)
        {
            return;
        }

        var now = scanning.Any(s => s is { IsDestroyed: false, ActiveInHierarchy: true });
        if (!now)
        {
            _was = false;
            sweep.setMF(-1f);
            return;
        }

        if (!_was)
        {
            _was = true;
            _t = 0f;
        }

        var before = _t;
        _t = (_t + Engine.Time.DeltaTime) % period;
        if (_t < before)
        {
            // A new colour for each pass keeps the sweep lively.
            sweep.OpenSetingPanel();
        }

        sweep.setMF(_t / period);
    }
}
