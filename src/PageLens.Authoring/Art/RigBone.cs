using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>A bone of a character; its pivot is in character space (origin between the feet, y down).</summary>
public sealed record RigBone(string Name, string? Parent, SKPoint Pivot);
