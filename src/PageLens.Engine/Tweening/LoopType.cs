namespace PageLens.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each repetition starts again from the start value.</summary>
    Restart,

    /// <summary>Every other repetition runs backwards.</summary>
    Yoyo,
}
