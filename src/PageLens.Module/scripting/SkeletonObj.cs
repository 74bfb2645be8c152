using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Lua;

namespace PageLens.Module.scripting;

/// <summary>Lets scripts play and stop the skeletal animations of an object's armature.</summary>
public static class SkeletonObj
{
    /// <summary>Plays the named animation; the play count goes to the armature unchanged.</summary>
    public static void Play(SceneObject obj, string animationName, int playTimes) =>
        Armature(obj).Play(animationName, playTimes);

    public static void Stop(SceneObject obj, string animationName) =>
        Armature(obj).Stop(animationName);

    private static SkeletonArmature Armature(SceneObject obj) =>
        obj.GetComponent<SkeletonArmature>() ?? throw new LuaException($"{obj.Name} has no skeletal armature");
}
