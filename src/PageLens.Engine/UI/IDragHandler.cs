namespace PageLens.Engine.UI;

/// <summary>Pointer moved while pressed on this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
