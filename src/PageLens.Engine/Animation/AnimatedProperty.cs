namespace PageLens.Engine.Animation;

/// <summary>What an animator curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,

    /// <summary>Euler angles in degrees, blended per axis.</summary>
    LocalRotation,
    LocalScale,

    /// <summary>The object's active flag (stepped).</summary>
    Active,

    /// <summary>Colour of the object's UI graphic or sprite renderer, RGBA.</summary>
    Color,

    /// <summary>Only the alpha of that colour (or of the object's canvas group when it has one).</summary>
    Alpha,

    /// <summary>Picture of the object's UI image or sprite renderer, by bundle path (stepped).</summary>
    Sprite,
}
