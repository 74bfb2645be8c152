using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.ar;

/// <summary>Loads the cover targets when the AR scene starts.</summary>
public class InitCoverTargets : ImageTargetsLoader
{
    /// <summary>The cover tracking-event component, found by name so the cover flow can supply it.</summary>
    public string CoverTrackableEventType = "DefaultCoverTrackableEvent";

    protected override void OnStart() => _GetXML();

    public void _GetXML() => Prepare("ImageTargets", RecoDefine.GetCoverpath());

    protected override void AttachTrackingEvent(SceneObject target)
    {
        if (Engine.Components.Resolve(CoverTrackableEventType) is { } type)
        {
            target.AddComponent(type);
        }
        else
        {
            Engine.Log.Error($"{nameof(InitCoverTargets)}: no component type '{CoverTrackableEventType}' to attach to {target.Name}");
        }
    }

    protected override void OnLastTarget(string name) => EventCenter.SendEvent(new Events(EEvent.falseArCoverTracker, null));
}
