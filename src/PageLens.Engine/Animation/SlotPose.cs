using System.Numerics;
using PageLens.Engine.Media;

namespace PageLens.Engine.Animation;

/// <summary>A slot's picture this frame, placed by its bone, in drawing order.</summary>
public sealed class SlotPose(string name, int boneIndex, int z)
{
    public string Name { get; } = name;
    public int BoneIndex { get; } = boneIndex;
    public int Z { get; } = z;
    public string PicturePath { get; internal set; } = "\0";
    public Sprite? Sprite { get; internal set; }
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Armature-space placement; combine with the object's transform to draw.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;
}
