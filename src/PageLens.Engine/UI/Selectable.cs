namespace PageLens.Engine.UI;

/// <summary>Base of the UI controls: interactable switch and the colour tint of its target graphic per state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            RefreshTint();
        }
    }

    private Graphic? _targetGraphic;

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? (IsDestroyed ? null : GetComponent<Graphic>());
        set => _targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f);
    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself, enabled, active, and not under a group that forbids interaction.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    protected override void OnCreate()
    {
        UIEventSystem.For(Engine);
    }

    protected override void OnEnable()
    {
        UIEventSystem.For(Engine).Register(this);
        RefreshTint();
    }

    protected override void OnDisable()
    {
        UIEventSystem.For(Engine).Unregister(this);
        IsPressed = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsPressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        RefreshTint();
    }

    /// <summary>Re-applies the state colour (the UI pass calls it every frame so group changes show).</summary>
    public void RefreshTint()
    {
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed)
        {
            return;
        }

        g.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected void ReportError(Exception e) => Engine.Log.Error($"{GetType().Name} on {SceneObject.Path}: listener failed: {e}");
}
