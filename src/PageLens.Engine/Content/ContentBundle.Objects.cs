namespace PageLens.Engine.Content;

public sealed partial class ContentBundle
{
    // Filled in once templates and scene objects are wired in.
    private void DestroyInstances()
    {
    }

    private object? LoadOther(string path, Type type)
    {
        _loader.LogError($"{Describe()}: \"{path}\" cannot be loaded as {type.Name}");
        return null;
    }
}
