using PageLens.Engine;

namespace PageLens.Tracking;

/// <summary>Switches off the target's authoring preview when the scene runs, so only its content shows over the page.</summary>
public sealed class TargetPreviewHider : Behaviour
{
    protected override void OnCreate() => Hide();

    protected override void OnStart() => Hide();

    private void Hide()
    {
        foreach (var preview in GetComponents<ITargetPreview>())
        {
            preview.Enabled = false;
        }
    }
}
