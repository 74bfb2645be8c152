namespace PageLens.Engine.Content;

/// <summary>The bundle loader of a world.</summary>
public static class ContentBundles
{
    /// <summary>Created on first use with no publisher key: set <see cref="ContentBundleLoader.Trust"/> from the settings before loading.</summary>
    public static ContentBundleLoader For(EngineHost engine) => engine.GetOrAddService(e => new ContentBundleLoader(e));
}
