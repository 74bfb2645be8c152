namespace PageLens.Engine.Touch;

/// <summary>
/// Makes a world object with a 2D hit area selectable by a finger. <see cref="Released"/> fires
/// when the finger that selected it is lifted, wherever it is then, and only on this object.
/// </summary>
public sealed class TouchSelectable : Behaviour
{
    /// <summary>Drop the selection when the selecting finger is lifted (after <see cref="Released"/>).</summary>
    public bool DeselectOnUp { get; set; } = true;

    public bool IsSelected { get; private set; }

    /// <summary>The finger holding the selection, while it is down.</summary>
    public Finger? SelectingFinger { get; private set; }

    public event Action<Finger>? Selected;

    /// <summary>The selecting finger was lifted.</summary>
    public event Action<Finger>? Released;

    public event Action? Deselected;

    protected override void OnCreate() => TouchInput.For(Engine);

    protected override void OnDisable()
    {
        if (IsSelected)
        {
            Deselect();
        }
    }

    public void Select(Finger finger)
    {
        IsSelected = true;
        SelectingFinger = finger;
        TouchInput.For(Engine).Track(this, true);
        Selected?.Invoke(finger);
    }

    public void Deselect()
    {
        if (!IsSelected)
        {
            return;
        }

        IsSelected = false;
        SelectingFinger = null;
        TouchInput.For(Engine).Track(this, false);
        Deselected?.Invoke();
    }

    internal void FingerLifted(Finger finger)
    {
        if (SelectingFinger != finger)
        {
            return;
        }

        SelectingFinger = null;
        if (!DeselectOnUp)
        {
            TouchInput.For(Engine).Track(this, false);
        }

        Released?.Invoke(finger);
        if (DeselectOnUp)
        {
            Deselect();
        }
    }
}
