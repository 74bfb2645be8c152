using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>What one printed page shows: its scene, its line of text and its number.</summary>
public sealed record PageDesign(string BookTitle, int Number, string Text, int Seed, Action<SKCanvas, SKRect, Random> Scene, SKColor Accent);
