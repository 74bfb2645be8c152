using PageLens.Engine;
using PageLens.Tracking;

namespace PageLens.Module.ar;

/// <summary>Keeps the camera focusing by itself while a book moves towards and away from it.</summary>
public class ARduijiao : Behaviour
{
    protected override void OnStart() => TrackingSdk.Of(Engine).SetFocusMode(FocusMode.ContinuousAuto);
}
