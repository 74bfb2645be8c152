namespace PageLens.Engine.Rendering;

/// <summary>A shader by name; the window backend maps names to its programs.</summary>
public sealed record Shader(string Name)
{
    /// <summary>The built-in sprite/UI shader used when a material names none.</summary>
    public static readonly Shader Default = new("UI/Default");

    public static Shader Find(string name) => string.IsNullOrEmpty(name) ? Default : new Shader(name);
}
