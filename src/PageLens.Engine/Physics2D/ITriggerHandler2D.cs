namespace PageLens.Engine.Physics2D;

/// <summary>Implemented by behaviours that want to hear about colliders entering or leaving a trigger area on their object.</summary>
public interface ITriggerHandler2D
{
    /// <summary>Once per entry: <paramref name="other"/> began to overlap a collider of this object, one of the two being a trigger.</summary>
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other)
    {
    }
}
