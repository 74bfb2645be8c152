/*
 * Pairs a time with a bone's pose; RigAnimation sorts and interpolates these.
 */
namespace PageLens.Authoring.Art;

public sealed record RigKey(float Time, BonePose Pose);
