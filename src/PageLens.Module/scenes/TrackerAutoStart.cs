using PageLens.Engine;
using PageLens.Tracking;

namespace PageLens.Module.scenes;

/// <summary>The reading view opens in page tracking mode: the image tracker runs from its first frame.</summary>
public sealed class TrackerAutoStart : Behaviour
{
    protected override void OnStart() => TrackingSdk.Of(Engine).ImageTracker.Start();
}
