/*
 * Wraps a raylib shader so that uniforms can be set by name. The setters resolve the name through
 * Location, which asks raylib once and remembers the answer, and they do nothing when the shader
 * lacks that uniform.
 */
using System.Numerics;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Shaders;

/// <summary>A compiled shader with its uniform locations looked up once.</summary>
public sealed class LoadedShader
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    internal LoadedShader(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }
    public Shader Shader { get; }

    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = RL.GetShaderLocation(Shader, uniform);
            // A missing uniform is stored too, as a negative location, so repeated sets do not
            // query again. GLSL compilers may drop unused uniforms, so a declared name can also be
            // missing.
            _locations[uniform] = loc;
        }
        return loc;
    }

    public bool Has(string uniform) => Location(uniform) >= 0;

    public void SetFloat(string uniform, float value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
        }
    }

    public void SetVector2(string uniform, Vector2 value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);
        }
    }

    public void SetVector4(string uniform, Vector4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }
}
