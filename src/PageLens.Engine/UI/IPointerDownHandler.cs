/*
 * Lets a component react to a pointer press; Selectable ignores it unless interactable.
 */
namespace PageLens.Engine.UI;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
