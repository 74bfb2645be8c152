using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Content;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.Touch;
using PageLens.Engine.Tweening;
using PageLens.Engine.UI;

namespace PageLens.Engine.Media;

/// <summary>
/// Hooks the UI, touch, trigger, tween, animation and audio layers into a world's frame and
/// teaches its asset library to decode pictures, sounds, armatures, animator data and materials.
/// Safe to call more than once.
/// </summary>
public static class MediaLayer
{
    public static void Install(EngineHost engine)
    {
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

        // Frame order inside a stage is registration order: input routing, triggers, then tweens
        // before animators and armatures before audio.
        UIEventSystem.For(engine);
        TouchInput.For(engine);
        TriggerWorld.For(engine);
        Tweens.For(engine);
        AnimatorSystem.For(engine);
        AudioSystem.For(engine);
        ContentBundles.For(engine);
    }

    private static Image Named(Image img, string path)
    {
        img.Name = BundlePaths.ShortName(path);
        return img;
    }

    private static string Text(byte[] b) => System.Text.Encoding.UTF8.GetString(b).TrimStart('\uFEFF');

    private sealed class Installed;
}
