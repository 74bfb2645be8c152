using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>The keep-alive root: the first one survives every scene change with everything under it.</summary>
public class Manage : Behaviour
{
    public static Manage? instance;

    protected override void OnCreate()
    {
        // A stale root from a world that has since been replaced does not count.
        if (instance is not null && !instance.IsDestroyed && ReferenceEquals(instance.Engine, Engine))
        {
            return;
        }

        instance = this;
        Engine.Scenes.KeepAlive(SceneObject);
    }
}
