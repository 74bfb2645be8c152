namespace PageLens.Module.scripting;

/// <summary>The skeletal armature on an object, as scripts drive it.</summary>
public interface ISkeletalAnimation
{
    /// <summary>Plays the named animation <paramref name="playTimes"/> times (the runtime decides what 0 or less means).</summary>
    void Play(string animationName, int playTimes);

    void Stop(string animationName);
}
