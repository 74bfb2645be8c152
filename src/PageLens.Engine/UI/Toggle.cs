/*
 * Holds a boolean and mirrors it in the enabled state of a graphic. Clicks and assignments to IsOn
 * both go through Set, which stores the state, updates the graphic and then notifies if the state
 * changed.
 */
namespace PageLens.Engine.UI;

/// <summary>An on/off switch; a click flips it. <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    /// <summary>
    /// Assigning this does not update its visibility; that happens on the next Set or OnEnable.
    /// </summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        ShowGraphic();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value, ReportError);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed)
        {
            Graphic.Enabled = _isOn;
        }
    }
}
