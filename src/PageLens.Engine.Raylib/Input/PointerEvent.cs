using System.Numerics;

namespace PageLens.Engine.Raylib.Input;

/// <summary>A pointer change in framebuffer pixels, top-left origin. <see cref="Pressed"/> is false for hover moves.</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position, bool Pressed);
