/*
 * Registers one decoder per asset type with an engine's asset library, so that raw bytes plus a
 * path turn into pictures, sprites, clips, armatures, controllers, frame animations or materials.
 * Decoders whose data names other assets call back into the same library while they run, so
 * loading a controller can load its clips too.
 */
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Content;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.Media;

/// <summary>
/// Teaches a world's asset library to decode pictures, sounds, armatures, animator data and
/// materials. Safe to call more than once.
/// </summary>
public static class MediaLayer
{
    public static void Install(EngineHost engine)
    {
        // The marker service records that this engine has its decoders; a second call for the same
        // engine returns here without registering them again.
        if (engine.GetService<Installed>() != null)
        {
            return;
        }

        engine.SetService(new Installed());

        var assets = engine.Assets;
        assets.RegisterDecoder((bytes, path) => Named(PngCodec.Decode(bytes), path));
        assets.RegisterDecoder((bytes, path) => new Sprite(Named(PngCodec.Decode(bytes), path)));
        assets.RegisterDecoder((bytes, path) => AudioClip.Decode(BundlePaths.ShortName(path), bytes));
        assets.RegisterDecoder((bytes, _) => ArmatureData.Parse(Text(bytes)));
        assets.RegisterDecoder((bytes, _) => AnimatorClip.Parse(Text(bytes)));
        // A clip that does not resolve reaches the controller's parser as null, whereas a missing
        // picture for a frame or material throws.
        assets.RegisterDecoder((bytes, _) => AnimatorController.Parse(Text(bytes),
            p => assets.Resolve(p, typeof(AnimatorClip)) as AnimatorClip));
        assets.RegisterDecoder((bytes, _) =>
        {
            var d = FrameAnimationData.Parse(Text(bytes));
            foreach (var f in d.Frames)
            {
                d.Sprites.Add(assets.Resolve(f, typeof(Sprite)) as Sprite ?? throw new InvalidDataException($"frame picture \"{f}\" is missing"));
            }

            return d;
        });
        assets.RegisterDecoder((bytes, _) => Material.Parse(Text(bytes), p => assets.Resolve(p, typeof(Image)) as Image ?? throw new InvalidDataException($"picture \"{p}\" is missing")));
    }

    private static Image Named(Image img, string path)
    {
        img.Name = BundlePaths.ShortName(path);
        return img;
    }

    /// <summary>
    /// GetString keeps a leading byte order mark as U+FEFF, which would otherwise reach the text
    /// parsers as a stray first character.
    /// </summary>
    private static string Text(byte[] b) => System.Text.Encoding.UTF8.GetString(b).TrimStart('\uFEFF');

    private sealed class Installed;
}
