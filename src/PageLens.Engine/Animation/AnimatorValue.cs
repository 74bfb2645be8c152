/*
 * Carries one key's value; the curve's property decides which member counts.
 */
using System.Numerics;

namespace PageLens.Engine.Animation;

public readonly record struct AnimatorValue
{
    public Vector4 Vector { get; init; }
    public bool Bool { get; init; }
    public string? Text { get; init; }
}
