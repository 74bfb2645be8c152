using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>A drawable piece attached to a bone. Bounds are in character space and size the piece's picture.</summary>
public sealed record RigPart(string Name, string Bone, SKRect Bounds, Action<Pen> Draw, float Alpha = 1);
