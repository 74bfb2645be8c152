/*
 * Binds a clip to its playback speed and the state that follows it.
 */
namespace PageLens.Engine.Animation;

public sealed class AnimatorState(string name, AnimatorClip clip)
{
    public string Name { get; } = name;
    public AnimatorClip Clip { get; } = clip;
    public float Speed { get; set; } = 1f;
    public string Next { get; set; } = "";
}
