/*
 * Lets a component react to a pointer release; Selectable then clears its pressed state
 * unconditionally.
 */
namespace PageLens.Engine.UI;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
