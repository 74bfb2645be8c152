using System.Numerics;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.Touch;

namespace PageLens.Authoring.Content;

/// <summary>
/// Engine component class names and their field names, in one place and taken from the engine's
/// types, so templates follow the registry exactly and a rename there fails this build.
/// </summary>
public static class Kinds
{
    public const string SpriteRenderer = nameof(Engine.Rendering.SpriteRenderer);
    public const string AudioSource = nameof(Engine.Audio.AudioSource);
    public const string Animator = nameof(Engine.Animation.Animator);
    public const string Armature = nameof(SkeletonArmature);
    public const string Selectable = nameof(TouchSelectable);
    public const string BoxCollider2D = nameof(Engine.Physics2D.BoxCollider2D);

    public static SceneNode Picture(this SceneNode n, string asset, int order = 0, Vector4? color = null)
    {
        n.With(SpriteRenderer, (nameof(Engine.Rendering.SpriteRenderer.Sprite), new AssetRef(asset)), (nameof(Renderer.SortingOrder), order), (nameof(Renderer.Color), color ?? Vector4.One));
        return n;
    }

    public static SceneNode Sound(this SceneNode n, string asset, bool playOnAwake = false, bool loop = false)
    {
        n.With(AudioSource, (nameof(Engine.Audio.AudioSource.Clip), new AssetRef(asset)), (nameof(Engine.Audio.AudioSource.PlayOnAwake), playOnAwake), (nameof(Engine.Audio.AudioSource.Loop), loop));
        return n;
    }

    public static SceneNode Animated(this SceneNode n, string controllerAsset)
    {
        n.With(Animator, (nameof(Engine.Animation.Animator.Controller), new AssetRef(controllerAsset)));
        return n;
    }

    /// <summary>
    /// A skeletal armature; the animation it starts with is the armature file's own default. The
    /// order places it among the pictures of its content, which lie in one plane.
    /// </summary>
    public static SceneNode Skeleton(this SceneNode n, string armatureAsset, int order = 0)
    {
        n.With(Armature, ("Data", new AssetRef(armatureAsset)), (nameof(Renderer.SortingOrder), order));
        return n;
    }

    /// <summary>A tappable object: the touch library's selectable and a box hit area (disabled until the activity allows taps).</summary>
    public static SceneNode Tappable(this SceneNode n, float width, float height, bool hitEnabled = false, Vector2 offset = default)
    {
        n.With(Selectable);
        var fields = offset == Vector2.Zero
            ? new (string, object?)[] { ("Size", new Vector2(width, height)), ("IsTrigger", false) }
            : [("Size", new Vector2(width, height)), ("IsTrigger", false), ("Offset", offset)];
        if (hitEnabled) { n.With(BoxCollider2D, fields); }
        else { n.WithDisabled(BoxCollider2D, fields); }
        return n;
    }

    public static SceneNode Trigger(this SceneNode n, float width, float height)
    {
        n.With(BoxCollider2D, (nameof(Engine.Physics2D.BoxCollider2D.Size), new Vector2(width, height)), (nameof(Collider2D.IsTrigger), true));
        return n;
    }
}
