using System.Numerics;

namespace PageLens.App.Scripting;

/// <summary>A place to point at: window pixels (top-left origin) or the centre of a named object.</summary>
public readonly record struct ScriptPoint(Vector2 Pixels, string? ObjectPath)
{
    public static ScriptPoint At(float x, float y) => new(new Vector2(x, y), null);
    public static ScriptPoint On(string path) => new(default, path);
    public override string ToString() => ObjectPath ?? $"({Pixels.X}, {Pixels.Y})";
}
