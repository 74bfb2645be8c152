using System.Numerics;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Shaders;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.Raylib.Scenes;

/// <summary>Engine materials as draw materials: the named shader with every float, colour and vector.</summary>
public static class Materials
{
    /// <summary>Null for materials the default path draws as well (no shader of their own).</summary>
    public static DrawMaterial? ToDraw(Material? material, ShaderLibrary shaders)
    {
        if (material is null)
        {
            return null;
        }

        if (!shaders.TryGet(material.Shader.Name, out var shader) || shader == shaders.Default)
        {
            return null;
        }

        var draw = new DrawMaterial(shader);
        foreach (var (k, v) in material.Floats)
        {
            draw.Set(k, v);
        }

        foreach (var (k, v) in material.Colors)
        {
            draw.Set(k, new Vector4(v.R, v.G, v.B, v.A));
        }

        foreach (var (k, v) in material.Vectors)
        {
            draw.Set(k, v);
        }

        return draw;
    }
}
