/*
 * Fills the frame's list with what the main camera sees. Collect sets time, clear colour, view,
 * optional background, projection and camera pass, then adds quads for sprites and for armatures
 * that are not on a canvas. Quad builds both kinds, turning a sprite's pixel rectangle into
 * texture coordinates. Without a main camera only the time and a fixed clear colour are set.
 */
using System.Numerics;
using PageLens.Engine.Animation;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Scenes;

/// <summary>
/// The main camera's view: its background picture, its sprites and armatures as textured quads,
/// its projection (from the camera intrinsics when it has them) and its full-screen pass.
/// </summary>
public sealed class WorldCollector : IDrawCollector
{
    private static readonly Raylib_cs.Color NoCamera = new(24, 26, 33, 255);

    public void Collect(EngineHost engine, RaylibRenderer renderer, FrameDrawList list)
    {
        list.Time = engine.Time.UnscaledTimeSeconds;
        var camera = Camera.Main(engine);
        if (camera is null)
        {
            list.ClearColor = NoCamera;
            return;
        }
        int width = renderer.Width, height = renderer.Height;
        // Alpha is forced to 1, so a translucent camera colour still clears to an opaque
        // background.
        list.ClearColor = Colors.ToRaylib(camera.BackgroundColor with { A = 1f });
        list.View = camera.ViewMatrix;

        var background = camera.GetComponent<CameraBackground>();
        if (background is { IsActiveAndEnabled: true, Picture: { } picture })
        {
            list.Background = new BackgroundLayer { Texture = EngineTextures.Get(renderer.Textures, picture), MirrorX = background.MirrorX };
        }

        list.Projection = camera.ProjectionMatrix(width, height);
        // One pass at most is used: the first whose material maps to a shader other than the
        // default. ToDraw returns null for the others, which are passed over.
        list.CameraPass = camera.FullScreenPasses.Select(m => Materials.ToDraw(m, renderer.Shaders)).FirstOrDefault(m => m is not null);

        foreach (var sr in engine.FindObjectsOfType<SpriteRenderer>())
        {
            if (!sr.IsActiveAndEnabled || sr.Sprite is not { } sprite)
            {
                continue;
            }

            var color = sr.Color * (sr.Material?.Color ?? Color.White);
            if (color.A <= 0f)
            {
                continue;
            }

            list.World.Add(Quad(sprite, sr.Transform.LocalToWorld, color, sr.FlipX, sr.FlipY, sr.SortingOrder, renderer));
        }

        foreach (var armature in engine.FindObjectsOfType<SkeletonArmature>())
        {
            // Armatures on a canvas are drawn with the canvas.
            if (!armature.IsActiveAndEnabled || armature.SceneObject.GetComponentInParent<Canvas>() is not null)
            {
                continue;
            }

            var root = armature.Transform.LocalToWorld;
            var tint = armature.Color * (armature.Material?.Color ?? Color.White);
            // Slots come in drawing order; depth ties between them keep it.
            foreach (var slot in armature.SlotPoses)
            {
                if (slot.Sprite is not { } sprite || slot.Alpha <= 0f)
                {
                    continue;
                }

                var w = slot.World;
                // The slot's 2D transform in row-vector form, so local * root places the bone
                // within the armature first and the armature in the world second.
                var local = new Matrix4x4(w.M11, w.M12, 0, 0, w.M21, w.M22, 0, 0, 0, 0, 1, 0, w.M31, w.M32, 0, 1);
                var quad = Quad(sprite, local * root, tint with { A = tint.A * slot.Alpha }, false, false, armature.SortingOrder, renderer);
                // Slots share the armature's position for sorting, so they tie in depth and its
                // parts are not sorted apart by their own positions.
                quad.SortPoint = armature.Transform.Position;
                list.World.Add(quad);
            }
        }
    }

    private static WorldQuad Quad(Media.Sprite sprite, Matrix4x4 model, Color color, bool flipX, bool flipY, int order, RaylibRenderer renderer)
    {
        var tex = sprite.Texture;
        // Pixels to texture fractions: a rect starting at X 64 in a texture 256 wide gives 0.25.
        var uv = new Rectangle(sprite.Rect.X / tex.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Width / tex.Width, sprite.Rect.Height / tex.Height);
        if (flipX)
        {
            // Starts at the far edge and runs backwards: X 0.25 with width 0.5 becomes X 0.75 with
            // width -0.5, the same region mirrored.
            uv = new Rectangle(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height);
        }

        if (flipY)
        {
            uv = new Rectangle(uv.X, uv.Y + uv.Height, uv.Width, -uv.Height);
        }

        return new WorldQuad
        {
            Model = model, Size = sprite.WorldSize, Pivot = sprite.Pivot,
            Texture = EngineTextures.Get(renderer.Textures, tex), Uv = uv, Tint = Colors.ToRaylib(color), Order = order,
        };
    }
}
