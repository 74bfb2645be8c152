using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>What a cover shows: title, subtitle, a numbered badge, and the cover scene.</summary>
public sealed record CoverDesign(string Title, string Subtitle, string Badge, int Seed, Action<SKCanvas, SKRect, Random> Scene, SKColor Accent, string Publisher = "PageLens 绘本馆");
