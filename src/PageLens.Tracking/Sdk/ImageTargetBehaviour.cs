using System.Numerics;
using PageLens.Engine;

namespace PageLens.Tracking;

/// <summary>
/// An image target. Its <see cref="Behaviour.Enabled"/> switch (together with its object being
/// active) decides whether recognition looks for it.
/// </summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    internal TrackingSdk.TargetBinding? Binding { get; set; }

    /// <summary>Physical size in metres: width, height.</summary>
    public Vector2 Size { get; internal set; }

    protected override void OnDestroy() => Binding?.Detach(this);
}
