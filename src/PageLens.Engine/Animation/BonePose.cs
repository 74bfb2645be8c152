using System.Numerics;

namespace PageLens.Engine.Animation;

/// <summary>A bone's pose this frame, in the armature's own space.</summary>
public sealed class BonePose(string name, int parentIndex)
{
    public string Name { get; } = name;
    public int ParentIndex { get; } = parentIndex;
    public Vector2 Local { get; internal set; }
    public float Rotation { get; internal set; }
    public Vector2 Scale { get; internal set; } = Vector2.One;
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;
}
