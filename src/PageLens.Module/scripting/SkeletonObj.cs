using PageLens.Engine;
using PageLens.Lua;

namespace PageLens.Module.scripting;

/// <summary>Lets scripts play and stop the skeletal animations of an object's armature.</summary>
public static class SkeletonObj
{
    public static void Play(SceneObject obj, string animationName, int playTimes) =>
        Armature(obj).Play(animationName, playTimes);

    public static void Stop(SceneObject obj, string animationName) =>
        Armature(obj).Stop(animationName);

    private static ISkeletalAnimation Armature(SceneObject obj) =>
        obj.GetComponent<ISkeletalAnimation>() ?? throw new LuaException($"{obj.Name} has no skeletal armature");
}
