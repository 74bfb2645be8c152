namespace PageLens.Engine.Media;

/// <summary>
/// Finds an asset for a component by path the way its object was built: through the template
/// (bundle) it was instantiated from, then the app's assets.
/// </summary>
public static class AssetLookup
{
    public static T? Find<T>(SceneObject obj, string path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        try
        {
            for (var t = obj.Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject.SourceTemplate?.Assets is { } assets)
                {
                    if (assets.Resolve(path, typeof(T)) is T hit)
                    {
                        return hit;
                    }

                    break;
                }
            }

            return obj.Engine.Assets.Resolve(path, typeof(T)) as T;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            obj.Engine.Log.Error($"{obj.Path}: asset \"{path}\" cannot be loaded: {e.Message}");
            return null;
        }
    }
}
