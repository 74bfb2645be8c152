/*
 * Pairs a time in seconds with the value keyed there.
 */
namespace PageLens.Engine.Animation;

public readonly record struct AnimatorKey(float Time, AnimatorValue Value);
