namespace PageLens.Engine.UI;

/// <summary>A UI element under a screen point; results come front-most first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
