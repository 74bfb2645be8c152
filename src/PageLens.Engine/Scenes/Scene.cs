namespace PageLens.Engine;

/// <summary>A loaded scene: a name, its build number and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for scenes made in code and the keep-alive scene.</summary>
    public int BuildIndex { get; }

    internal List<SceneObject> RootObjectsInternal { get; } = [];

    public IReadOnlyList<SceneObject> RootObjects => RootObjectsInternal;

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}
