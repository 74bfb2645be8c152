namespace PageLens.Engine.Tweening;

/// <summary>Easing curves; <see cref="Default"/> is what a tween gets unless told otherwise.</summary>
public enum Ease
{
    /// <summary>The tweens' default: ease-out quadratic (fast start, gentle stop).</summary>
    Default = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}
