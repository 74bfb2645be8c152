using Raylib_cs;

namespace PageLens.Engine.Raylib.Text;

/// <summary>Where a glyph sits in the atlas and how to place it relative to the pen (pixels).</summary>
public readonly record struct GlyphMetrics(Rectangle Source, float OffsetX, float OffsetY, float Advance);
