using System.Numerics;

namespace PageLens.Authoring.Content;

/// <summary>
/// Engine component class names and their field names, in one place, so templates follow the
/// engine's registry exactly and a rename there is one edit here.
/// </summary>
public static class Kinds
{
    public const string SpriteRenderer = "SpriteRenderer";
    public const string AudioSource = "AudioSource";
    public const string Animator = "Animator";
    public const string Armature = "SkeletonArmature";
    public const string Selectable = "TouchSelectable";
    public const string BoxCollider2D = "BoxCollider2D";

    public static SceneNode Picture(this SceneNode n, string asset, int order = 0, Vector4? color = null)
    {
        n.With(SpriteRenderer, ("Sprite", new AssetRef(asset)), ("SortingOrder", order), ("Color", color ?? Vector4.One));
        return n;
    }

    public static SceneNode Sound(this SceneNode n, string asset, bool playOnAwake = false, bool loop = false)
    {
        n.With(AudioSource, ("Clip", new AssetRef(asset)), ("PlayOnAwake", playOnAwake), ("Loop", loop));
        return n;
    }

    public static SceneNode Animated(this SceneNode n, string controllerAsset)
    {
        n.With(Animator, ("Controller", new AssetRef(controllerAsset)));
        return n;
    }

    /// <summary>A skeletal armature; the animation it starts with is the armature file's own default.</summary>
    public static SceneNode Skeleton(this SceneNode n, string armatureAsset)
    {
        n.With(Armature, ("Data", new AssetRef(armatureAsset)));
        return n;
    }

    /// <summary>A tappable object: the touch library's selectable and a box hit area (disabled until the activity allows taps).</summary>
    public static SceneNode Tappable(this SceneNode n, float width, float height, bool hitEnabled = false)
    {
        n.With(Selectable);
        if (hitEnabled) { n.With(BoxCollider2D, ("Size", new Vector2(width, height)), ("IsTrigger", false)); }
        else { n.WithDisabled(BoxCollider2D, ("Size", new Vector2(width, height)), ("IsTrigger", false)); }
        return n;
    }

    public static SceneNode Trigger(this SceneNode n, float width, float height)
    {
        n.With(BoxCollider2D, ("Size", new Vector2(width, height)), ("IsTrigger", true));
        return n;
    }
}
