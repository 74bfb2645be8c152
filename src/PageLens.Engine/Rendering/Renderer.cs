namespace PageLens.Engine.Rendering;

/// <summary>Base of components that draw their object in the world; switching it off hides the object's picture.</summary>
public abstract class Renderer : Behaviour
{
    public Material? Material { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher draws later among renderers at the same depth.</summary>
    public int SortingOrder { get; set; }
}
