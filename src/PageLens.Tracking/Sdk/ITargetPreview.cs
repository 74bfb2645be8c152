namespace PageLens.Tracking;

/// <summary>
/// A component that draws a target's own picture while a scene is being authored. The
/// <see cref="TargetPreviewHider"/> on a target switches such components off at run time.
/// </summary>
public interface ITargetPreview
{
    bool Enabled { get; set; }
}
