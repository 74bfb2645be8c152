using PageLens.Authoring.Art;
using PageLens.Engine.Animation;
using SkiaSharp;

namespace PageLens.Authoring.Content;

/// <summary>
/// Turns a drawn rig into the engine's skeletal armature: one picture per part, one bone per rig
/// bone plus one per picture (pictures hang centred on their bone), keyframes in y-up units.
/// </summary>
public static class ArmatureExport
{
    /// <summary>Armature units per rig unit: pictures are rendered at <paramref name="pixelsPerRigUnit"/> and shown at 100 pixels per unit.</summary>
    public static (ArmatureData Armature, Dictionary<string, byte[]> Pictures) Export(Rig rig, string pictureFolder, float pixelsPerRigUnit = 0.8f, string defaultAnimation = "")
    {
        float unit = pixelsPerRigUnit / 100f;
        var data = new ArmatureData { Name = rig.Name, DefaultAnimation = defaultAnimation };
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var b in rig.Bones)
        {
            var parent = b.Parent is null ? new SKPoint(0, 0) : rig.GetBone(b.Parent).Pivot;
            data.Bones.Add(new BoneData
            {
                Name = b.Name,
                Parent = b.Parent,
                X = (b.Pivot.X - parent.X) * unit,
                Y = -(b.Pivot.Y - parent.Y) * unit,
            });
        }

        // slot order shares one scale with the sprites' sorting order, so a medal is not drawn under its board
        int z = rig.DrawOrder;
        foreach (var part in rig.Parts)
        {
            using var bmp = rig.RenderPart(part, pixelsPerRigUnit, out var origin);
            var centre = new SKPoint(origin.X + (bmp.Width / 2f / pixelsPerRigUnit), origin.Y + (bmp.Height / 2f / pixelsPerRigUnit));
            var bone = rig.GetBone(part.Bone);
            string picBone = part.Name + "_pic";
            data.Bones.Add(new BoneData { Name = picBone, Parent = part.Bone, X = (centre.X - bone.Pivot.X) * unit, Y = -(centre.Y - bone.Pivot.Y) * unit });
            string path = $"{pictureFolder}/{part.Name}.png";
            pictures[path] = BookArt.Png(bmp);
            data.Slots.Add(new SlotData { Name = part.Name, Bone = picBone, Picture = path, Z = z++, Alpha = part.Alpha });
        }

        foreach (var a in rig.Animations)
        {
            var an = new ArmatureAnimationData { Name = a.Name, Duration = a.Duration, PlayTimes = a.Loop ? 0 : 1 };
            foreach (var (bone, keys) in a.Tracks)
            {
                var t = new BoneTimeline { Bone = bone };
                foreach (var k in keys)
                {
                    t.Frames.Add(new BoneKey
                    {
                        Time = k.Time,
                        X = k.Pose.X * unit,
                        Y = -k.Pose.Y * unit,
                        Rotation = -k.Pose.Rotation,
                        ScaleX = k.Pose.Scale,
                        ScaleY = k.Pose.Scale,
                    });
                }

                an.Bones.Add(t);
            }

            foreach (var (part, keys) in a.PartAlpha)
            {
                var t = new SlotTimeline { Slot = part };
                foreach (var (time, alpha) in keys) { t.Frames.Add(new SlotKey { Time = time, Alpha = alpha }); }
                an.Slots.Add(t);
            }

            data.Animations.Add(an);
        }

        // round-trip through the engine's parser so a broken armature fails here, not on a reader's device
        return (ArmatureData.Parse(data.ToJson()), pictures);
    }
}
