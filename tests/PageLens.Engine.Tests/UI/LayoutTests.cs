/*
 * Checks how anchors, canvas scaling and local position turn into rectangles in screen pixels.
 * Each test builds its own 1280x720 UiWorld, sets RectTransform or CanvasScaler values, and reads
 * the resulting corners without stepping a frame. The expected numbers therefore depend on that
 * screen size and on the boxes UiWorld anchors at the bottom left.
 */
using System.Numerics;
using PageLens.Engine.UI;

namespace PageLens.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Anchors_pivot_and_position_give_world_corners_in_screen_pixels()
    {
        using var w = new UiWorld();
        var panel = w.Engine.CreateUIObject("Panel", w.Canvas.Transform).RectTransform!;
        panel.AnchorMin = new Vector2(0.5f, 0.5f);
        panel.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = new Vector2(200, 100);
        // The anchor is the screen centre (640, 360), so the offset puts the panel's middle at
        // (650, 380). Half the size either way gives 550..750 by 330..430.
        panel.AnchoredPosition = new Vector2(10, 20);

        var c = panel.GetWorldCorners();
        Assert.Equal(new Vector3(550, 330, 0), c[0]);
        Assert.Equal(new Vector3(550, 430, 0), c[1]);
        Assert.Equal(new Vector3(750, 430, 0), c[2]);
        Assert.Equal(new Vector3(750, 330, 0), c[3]);

        var stretch = w.Engine.CreateUIObject("Fill", panel).RectTransform!;
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        // With stretched anchors SizeDelta is added to the parent's size: 200x100 becomes 180x80,
        // a margin of 10 on each side.
        stretch.SizeDelta = new Vector2(-20, -20);
        var s = stretch.GetWorldCorners();
        Assert.Equal(new Vector3(560, 340, 0), s[0]);
        Assert.Equal(new Vector3(740, 420, 0), s[2]);
        Assert.True(stretch.ContainsScreenPoint(new Vector2(560, 340)));
        Assert.False(stretch.ContainsScreenPoint(new Vector2(559, 340)));
    }

    [Theory]
    [InlineData(0f, 2f)]     // 1280/640
    [InlineData(1f, 1f)]     // 720/720
    [InlineData(0.5f, 1.41421f)]
    public void Scaler_fits_the_reference_resolution(float match, float scale)
    {
        using var w = new UiWorld();
        var scaler = w.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 720);
        scaler.MatchWidthOrHeight = match;
        var box = w.Box("b", new Vector2(0, 0), new Vector2(100, 100));

        // Halfway between ratios 2 and 1 the expected scale is their geometric mean, the square
        // root of 2, not 1.5.
        Assert.Equal(scale, w.Canvas.ScaleFactor, 4);
        var c = box.WorldCorners;
        Assert.Equal(100 * scale, c[2].X - c[0].X, 2);
        Assert.Equal(new Vector2(1280, 720) / scale, w.Canvas.SceneObject.RectTransform!.GetSize(), new Vec2Comparer());
    }

    [Fact]
    public void Moving_a_ui_element_by_local_position_moves_its_rectangle()
    {
        using var w = new UiWorld();
        var box = w.Box("b", new Vector2(100, 100), new Vector2(50, 50));
        // Reading the corners before the move makes the test catch a rectangle left over from the
        // earlier position.
        _ = box.WorldCorners;
        var rt = box.RectTransform!;
        rt.LocalPosition += new Vector3(30, 0, 0);
        Assert.Equal(130f, box.WorldCorners[0].X);
        Assert.Equal(new Vector2(130, 100), rt.AnchoredPosition);
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;

        /// <summary>
        /// Vectors that compare equal within the tolerance must share a hash code, and a constant
        /// guarantees it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
