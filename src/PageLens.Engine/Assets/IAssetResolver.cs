namespace PageLens.Engine;

/// <summary>Turns an asset reference ("ui/button.png" and a wanted type) into a loaded asset.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when this resolver does not have it.</summary>
    object? Resolve(string path, Type type);
}
