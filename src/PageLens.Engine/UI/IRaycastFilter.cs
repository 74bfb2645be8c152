using System.Numerics;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.UI;

/// <summary>A component that decides, per screen point, whether its graphic (and those below it in the tree) takes a pointer event.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
