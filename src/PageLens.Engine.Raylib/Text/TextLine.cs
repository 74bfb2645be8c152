namespace PageLens.Engine.Raylib.Text;

/// <summary>A laid-out line: a slice of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
