/*
 * Pairs a loaded shader with named float and vector values, which the chainable Set methods
 * collect and Apply writes to the shader just before a draw. Set appends without looking for the
 * name, so when a name is set twice the later value of that type wins.
 */
using System.Numerics;
using PageLens.Engine.Raylib.Shaders;

namespace PageLens.Engine.Raylib.Drawing;

/// <summary>A shader with the parameter values one draw uses.</summary>
public sealed class DrawMaterial
{
    public DrawMaterial(LoadedShader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public LoadedShader Shader { get; }
    public List<KeyValuePair<string, float>> Floats { get; } = new();
    public List<KeyValuePair<string, Vector4>> Vectors { get; } = new();

    public DrawMaterial Set(string name, float value)
    {
        Floats.Add(new(name, value));
        return this;
    }

    public DrawMaterial Set(string name, Vector4 value)
    {
        Vectors.Add(new(name, value));
        return this;
    }

    internal void Apply()
    {
        foreach (var (k, v) in Floats)
        {
            Shader.SetFloat(k, v);
        }

        foreach (var (k, v) in Vectors)
        {
            Shader.SetVector4(k, v);
        }
    }
}
