namespace PageLens.Authoring.Art;

/// <summary>A bone's offset from its rest pose.</summary>
public readonly record struct BonePose(float Rotation = 0, float X = 0, float Y = 0, float Scale = 1)
{
    public static readonly BonePose Rest = new(0);
}
