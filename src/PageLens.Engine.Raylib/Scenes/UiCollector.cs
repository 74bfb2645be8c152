/*
 * Flattens active root canvases into UI commands in paint order. Collect sorts the canvases and
 * passes each one's transform to Walk, which descends the tree and calls AddImage, AddText or
 * AddArmature for enabled components. These project points through the canvas's event camera, flip
 * Y to run from the top, and append to list.Ui, so the order of the calls is the order of
 * painting. The canvas list, corner array and markup cache are instance state reused between
 * calls, so one instance can run only one Collect at a time.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using PageLens.Engine.Animation;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using Raylib_cs;
using UiImage = PageLens.Engine.UI.Image;
using UiText = PageLens.Engine.UI.Text;

namespace PageLens.Engine.Raylib.Scenes;

/// <summary>
/// Screen-space canvases into UI draws, back to front: pictures and colours (with pressed tints,
/// canvas-group alpha and materials), texts, the caret of the focused input field, and skeletal
/// armatures placed on a canvas (a mascot beside the menu).
/// </summary>
public sealed partial class UiCollector : IDrawCollector
{
    /// <summary>
    /// Raw rich text mapped to its stripped form, so the regex does not run again for a text that
    /// stays on screen.
    /// </summary>
    private readonly Dictionary<string, string> _plain = new(StringComparer.Ordinal);

    /// <summary>
    /// Scratch space in the order bottom-left, top-left, top-right, bottom-right. Each Corners call
    /// overwrites it, so read the values before the next call.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly List<Canvas> _canvases = new();

    public void Collect(EngineHost engine, RaylibRenderer renderer, FrameDrawList list)
    {
        _canvases.Clear();
        foreach (var c in engine.FindObjectsOfType<Canvas>())
        {
            // A nested canvas is left out because Walk reaches it through its root's children;
            // adding it here would paint its content twice.
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                _canvases.Add(c);
            }
        }
        // Stable: canvases of equal order keep their scene order.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c);

        float height = renderer.Height;
        foreach (var canvas in ordered)
        {
            var camera = canvas.EventCamera;
            var origin = canvas.Transform.Position;
            // Unlike the quad corners, this origin keeps the bottom-up Y of WorldToScreenPoint.
            // With the scale it travels down to the image commands.
            var originGl = UILayout.WorldToScreenPoint(camera, origin);
            float scale = MathF.Abs(canvas.Transform.LossyScale.X);
            Walk(canvas.Transform, camera, height, originGl, scale, renderer, list);
        }
    }

    /// <summary>Parents before children, components in their order: the order the canvas paints in.</summary>
    private void Walk(Transform t, Camera? camera, float height, Vector2 originGl, float scale, RaylibRenderer renderer, FrameDrawList list)
    {
        // An inactive object ends the walk for its whole subtree, whereas a disabled component is
        // skipped alone and the children are still visited.
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in t.SceneObject.Components)
        {
            switch (c)
            {
                case UiImage { IsActiveAndEnabled: true } image:
                    AddImage(image, camera, height, originGl, scale, renderer, list);
                    break;
                case UiText { IsActiveAndEnabled: true } text:
                    AddText(text, camera, height, list);
                    break;
                case SkeletonArmature { IsActiveAndEnabled: true } armature:
                    AddArmature(armature, camera, height, renderer, list);
                    break;
            }
        }
        foreach (var child in t.Children)
        {
            Walk(child, camera, height, originGl, scale, renderer, list);
        }
    }

    /// <summary>On a canvas, bones move in canvas units and pictures keep their pixel size.</summary>
    private static void AddArmature(SkeletonArmature armature, Camera? camera, float height, RaylibRenderer renderer, FrameDrawList list)
    {
        // Armatures do not go through the shared corner array: each slot's quad is built from its
        // bone matrix, the armature's transform and the camera.
        var root = armature.Transform.LocalToWorld;
        float groupAlpha = CanvasGroup.EffectiveAlpha(armature.SceneObject);
        foreach (var slot in armature.SlotPoses)
        {
            if (slot.Sprite is not { } sprite || slot.Alpha <= 0f)
            {
                continue;
            }

            var color = armature.Color * (armature.Material?.Color ?? Color.White);
            // The alphas multiply: an opaque armature with a slot at 0.5 in a group at 0.5 gives
            // 0.25.
            color = color with { A = color.A * slot.Alpha * groupAlpha };
            if (color.A <= 0f)
            {
                continue;
            }

            var w = slot.World;
            // Widens the slot's 2D transform to 4x4. Vectors are rows here, so the translation
            // sits in the last row and the slot transform applies before root; swapping the
            // factors would misplace the bones.
            var model = new Matrix4x4(w.M11, w.M12, 0, 0, w.M21, w.M22, 0, 0, 0, 0, 1, 0, w.M31, w.M32, 0, 1) * root;
            // The factor is 1 at 100 pixels per unit and 2 at 50, which cancels the sprite's own
            // density.
            var size = sprite.Size * (100f / sprite.PixelsPerUnit);
            // The pivot is a fraction of the size: pivot (0.5, 0.5) with size 200 by 100 gives min
            // (-100, -50), putting the pivot on the bone's origin.
            var min = -sprite.Pivot * size;
            Vector2 Screen(float x, float y)
            {
                // Each corner is projected separately, so rotation and skew from the bones survive
                // in the quad.
                var s = UILayout.WorldToScreenPoint(camera, Vector3.Transform(new Vector3(x, y, 0), model));
                return new Vector2(s.X, height - s.Y);
            }
            var tex = sprite.Texture;
            list.Ui.Add(new UiCommand
            {
                Kind = UiCommandKind.Quad,
                BottomLeft = Screen(min.X, min.Y),
                TopLeft = Screen(min.X, min.Y + size.Y),
                TopRight = Screen(min.X + size.X, min.Y + size.Y),
                BottomRight = Screen(min.X + size.X, min.Y),
                Texture = EngineTextures.Get(renderer.Textures, tex),
                Uv = new Rectangle(sprite.Rect.X / tex.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Width / tex.Width, sprite.Rect.Height / tex.Height),
                Tint = Colors.ToRaylib(color),
            });
        }
    }

    private void Corners(Graphic g, Camera? camera, float height)
    {
        if (g.RectTransform is { } rt)
        {
            UILayout.GetWorldCorners(rt, _corners);
        }
        else
        {
            // Without a rect the four corners collapse to one point, giving a quad with no area.
            _corners[0] = _corners[1] = _corners[2] = _corners[3] = g.Transform.Position;
        }

        for (int i = 0; i < 4; i++)
        {
            var s = UILayout.WorldToScreenPoint(camera, _corners[i]);
            // Replaces the world corner in place with top-down pixels: at height 720, a screen Y
            // of 700 becomes 20.
            _corners[i] = new Vector3(s.X, height - s.Y, 0);
        }
    }

    private void AddImage(UiImage image, Camera? camera, float height, Vector2 canvasOriginGl, float canvasScale,
        RaylibRenderer renderer, FrameDrawList list)
    {
        var color = image.EffectiveColor;
        if (image.Material is { } m)
        {
            color *= m.Color;
        }

        if (color.A <= 0f)
        {
            return;
        }

        Corners(image, camera, height);
        Vector2 bl = V(_corners[0]), tl = V(_corners[1]), tr = V(_corners[2]), br = V(_corners[3]);
        var uv = new Rectangle(0, 0, 1, 1);
        // An image without a sprite keeps this empty texture and the full UV range, leaving the
        // tint to give its colour.
        Texture2D texture = default;

        if (image.Sprite is { } sprite)
        {
            var tex = sprite.Texture;
            texture = EngineTextures.Get(renderer.Textures, tex);
            uv = new Rectangle(sprite.Rect.X / tex.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Width / tex.Width, sprite.Rect.Height / tex.Height);
            if (image.PreserveAspect && sprite.Rect.Height > 0)
            {
                Fit(sprite.Rect.Width / sprite.Rect.Height, ref bl, ref tl, ref tr, ref br);
            }
        }
        // Runs after Fit, so the fill cuts the fitted picture and not the original rectangle.
        if (image.Type == ImageType.Filled)
        {
            float f = image.FillAmount;
            if (f <= 0f)
            {
                return;
            }

            // Fills from the left. At 0.25 a quad 200 pixels wide keeps its left 50, and the UV
            // width shrinks by the same factor, so the picture is cut off instead of squeezed.
            tr = Vector2.Lerp(tl, tr, f);
            br = Vector2.Lerp(bl, br, f);
            uv.Width *= f;
        }

        var cmd = new UiCommand
        {
            Kind = UiCommandKind.Quad,
            TopLeft = tl, BottomLeft = bl, BottomRight = br, TopRight = tr,
            Texture = texture, Uv = uv, Tint = Colors.ToRaylib(color),
            Material = Materials.ToDraw(image.Material, renderer.Shaders),
            CanvasOriginGl = canvasOriginGl, CanvasScale = canvasScale,
        };
        list.Ui.Add(cmd);
    }

    /// <summary>Shrinks the quad to the picture's aspect, centred (the picture is never stretched).</summary>
    private static void Fit(float aspect, ref Vector2 bl, ref Vector2 tl, ref Vector2 tr, ref Vector2 br)
    {
        // Working along the quad's own edges instead of the screen axes keeps a rotated image
        // rotated.
        var ex = br - bl;
        var ey = tl - bl;
        float w = ex.Length(), h = ey.Length();
        // A collapsed quad is left as it is, which also avoids dividing by zero below.
        if (w <= 0 || h <= 0)
        {
            return;
        }

        float fx = 1f, fy = 1f;
        // A quad of 200 by 100 with aspect 1 is too wide: fx = 1 * 100 / 200 = 0.5. One of 100 by
        // 200 is too tall: fy = 100 / 1 / 200 = 0.5.
        if (w / h > aspect)
        {
            fx = aspect * h / w;
        }
        else
        {
            fy = w / aspect / h;
        }

        // Moves the corner in by half the unused length on each axis; with width 200 and fx 0.5
        // that is 50 pixels.
        var o = bl + ex * (1 - fx) * 0.5f + ey * (1 - fy) * 0.5f;
        bl = o;
        br = o + ex * fx;
        tl = o + ey * fy;
        tr = o + ex * fx + ey * fy;
    }

    private void AddText(UiText text, Camera? camera, float height, FrameDrawList list)
    {
        var color = text.EffectiveColor;
        if (color.A <= 0f)
        {
            return;
        }

        bool caret = IsFocusedField(text);
        // An empty text still gets a command when its field is focused, otherwise the caret would
        // vanish from an empty input.
        if (string.IsNullOrEmpty(text.Value) && !caret)
        {
            return;
        }

        Corners(text, camera, height);
        // Text is laid out in an upright rectangle, so the bounding box of the corners is taken
        // and any rotation is dropped.
        float minX = MathF.Min(MathF.Min(_corners[0].X, _corners[1].X), MathF.Min(_corners[2].X, _corners[3].X));
        float maxX = MathF.Max(MathF.Max(_corners[0].X, _corners[1].X), MathF.Max(_corners[2].X, _corners[3].X));
        float minY = MathF.Min(MathF.Min(_corners[0].Y, _corners[1].Y), MathF.Min(_corners[2].Y, _corners[3].Y));
        float maxY = MathF.Max(MathF.Max(_corners[0].Y, _corners[1].Y), MathF.Max(_corners[2].Y, _corners[3].Y));
        // Converts font units to pixels: a rect 50 units high that covers 100 pixels gives 2, so
        // font size 20 is drawn at 40. Without a rect, or with zero height, the size is used
        // unscaled.
        float unitsToPixels = text.RectTransform is { } rt && UILayout.GetSize(rt).Y > 0 ? (maxY - minY) / UILayout.GetSize(rt).Y : 1f;
        var (h, v) = Align(text.Alignment);
        list.Ui.Add(new UiCommand
        {
            Kind = UiCommandKind.Text,
            Rect = new Rectangle(minX, minY, maxX - minX, maxY - minY),
            Text = text.RichText ? Plain(text.Value) : text.Value,
            PixelSize = text.FontSize * unitsToPixels,
            Tint = Colors.ToRaylib(color),
            HAlign = h,
            VAlign = v,
            Wrap = text.Wrap,
            LineSpacing = text.LineSpacing,
            Caret = caret,
        });
    }

    /// <summary>
    /// Rich-text markup is shown as its plain text (one colour, one size), never as raw tags.
    /// </summary>
    private string Plain(string value)
    {
        if (value.IndexOf('<') < 0)
        {
            return value;
        }

        if (_plain.TryGetValue(value, out var plain))
        {
            return plain;
        }

        // Bounds the cache, since texts that keep changing, such as counters, add a new key each
        // time. Clearing costs only a new regex pass per text.
        if (_plain.Count > 512)
        {
            _plain.Clear();
        }

        return _plain[value] = Markup().Replace(value, "");
    }

    /// <summary>
    /// Matches opening and closing forms of these four tags only:
    /// "&lt;color=#f00&gt;Hi&lt;/color&gt; &lt;u&gt;x&lt;/u&gt;" becomes "Hi &lt;u&gt;x&lt;/u&gt;".
    /// </summary>
    [GeneratedRegex("</?(b|i|color|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();

    private static bool IsFocusedField(UiText text)
    {
        for (var t = text.Transform; t is not null; t = t.Parent)
        {
            // The nearest input field above the text decides. Another text under that field, such
            // as a placeholder, gets no caret because it is not the field's TextComponent.
            if (t.SceneObject.GetComponent<InputField>() is { } field)
            {
                return field.IsFocused && field.TextComponent == text;
            }
        }

        return false;
    }

    /// <summary>
    /// The last arm covers the lower right and also any value not listed.
    /// </summary>
    private static (HorizontalAlign, VerticalAlign) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (HorizontalAlign.Left, VerticalAlign.Top),
        TextAnchor.UpperCenter => (HorizontalAlign.Center, VerticalAlign.Top),
        TextAnchor.UpperRight => (HorizontalAlign.Right, VerticalAlign.Top),
        TextAnchor.MiddleLeft => (HorizontalAlign.Left, VerticalAlign.Middle),
        TextAnchor.MiddleCenter => (HorizontalAlign.Center, VerticalAlign.Middle),
        TextAnchor.MiddleRight => (HorizontalAlign.Right, VerticalAlign.Middle),
        TextAnchor.LowerLeft => (HorizontalAlign.Left, VerticalAlign.Bottom),
        TextAnchor.LowerCenter => (HorizontalAlign.Center, VerticalAlign.Bottom),
        _ => (HorizontalAlign.Right, VerticalAlign.Bottom),
    };

    private static Vector2 V(Vector3 v) => new(v.X, v.Y);
}
