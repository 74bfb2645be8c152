using PageLens.Tracking.Cameras;

namespace PageLens.Tracking;

public sealed class TrackingOptions
{
    /// <summary>Off: the SDK reports itself disabled and loaders skip it.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Where pictures come from; null runs without a camera (datasets still load and activate).</summary>
    public ICameraSource? Camera { get; init; }

    /// <summary>
    /// Recognise on a worker thread (the normal case). Off, each frame reads and processes one
    /// picture inside the tracker stage, which makes runs reproducible for tests and reports.
    /// </summary>
    public bool ProcessOnWorkerThread { get; init; } = true;

    /// <summary>How long a lost target keeps its last pose as extended-tracked before it is reported gone.</summary>
    public double ExtendedTrackingSeconds { get; init; } = 1.0;

    /// <summary>
    /// The content publisher's key. Set, every dataset must carry its signature; null accepts unsigned
    /// datasets (tests, and pictures of one's own), still within the size limits.
    /// </summary>
    public PageLens.Engine.Content.BundleTrust? DatasetPublisher { get; init; }
}
