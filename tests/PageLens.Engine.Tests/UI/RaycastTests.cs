/*
 * Checks which graphic a screen point hits and which button a tap reaches. Tests build overlapping
 * boxes in a UiWorld, then either query UIEventSystem directly or send a tap through a whole
 * engine step and count clicks. Creation order matters throughout, because among siblings the
 * later one lies on top. Canvas order, canvas groups, raycast filters and a world-space camera
 * then change that outcome.
 */
using System.Numerics;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;

namespace PageLens.Engine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void Later_sibling_and_higher_sorting_canvas_are_hit_first()
    {
        using var w = new UiWorld();
        var back = w.Box("back", Vector2.Zero, new Vector2(100, 100));
        var front = w.Box("front", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal([front, back], w.Engine.GetService<UIEventSystem>()!.RaycastAll(new Vector2(50, 50)).Select(r => r.Graphic));

        var top = w.NewCanvas("Top", order: 5);
        // A higher SortingOrder beats hierarchy order: this canvas at 5 covers the default one at
        // 0.
        var over = w.Box("over", Vector2.Zero, new Vector2(100, 100), top.Transform);
        Assert.Same(over, UIEventSystem.For(w.Engine).Raycast(new Vector2(50, 50))!.Value.Graphic);

        // On equal sorting order the canvas created later wins, so twinBox hides over.
        var twin = w.NewCanvas("Twin", order: 5);
        var twinBox = w.Box("twinBox", Vector2.Zero, new Vector2(100, 100), twin.Transform);
        Assert.Same(twinBox, UIEventSystem.For(w.Engine).Raycast(new Vector2(50, 50))!.Value.Graphic);
        // The two canvases are taken out in different ways, one by deactivating its object and one
        // by disabling the component. Both must drop out of the raycast.
        twin.SceneObject.SetActive(false);
        top.Enabled = false;
        Assert.Same(front, UIEventSystem.For(w.Engine).Raycast(new Vector2(50, 50))!.Value.Graphic);
        top.Enabled = true;
        over.RaycastTarget = false;
        front.SceneObject.SetActive(false);
        Assert.Same(back, UIEventSystem.For(w.Engine).Raycast(new Vector2(50, 50))!.Value.Graphic);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_lets_the_click_through_to_what_is_below()
    {
        using var w = new UiWorld();
        var below = w.ButtonAt("below", Vector2.Zero, new Vector2(200, 200));
        // The panel is created after the lower button and covers it, so a tap at (50, 50) lies
        // over both buttons and the panel.
        var panel = w.Box("panel", Vector2.Zero, new Vector2(400, 400));
        var onPanel = w.ButtonAt("onPanel", Vector2.Zero, new Vector2(200, 200), panel.Transform);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        int belowClicks = 0, panelClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        onPanel.OnClick.AddListener(() => panelClicks++);

        w.Tap(new Vector2(50, 50));
        Assert.Equal((0, 1), (belowClicks, panelClicks));

        group.BlocksRaycasts = false;
        w.Tap(new Vector2(50, 50));
        Assert.Equal((1, 1), (belowClicks, panelClicks));

        group.BlocksRaycasts = true;
        // A group that blocks but is not interactable still absorbs the tap: neither counter
        // moves, so nothing leaks to the button below.
        group.Interactable = false;
        w.Tap(new Vector2(50, 50));
        Assert.Equal((1, 1), (belowClicks, panelClicks));
        Assert.False(onPanel.IsInteractable());

        // Disabled tint (alpha 0.5) times the group's alpha times the own colour's.
        group.Alpha = 0.5f;
        onPanel.TargetGraphic!.Color = new Color(1, 1, 1, 0.8f);
        Assert.Equal(0.2f, onPanel.TargetGraphic.EffectiveColor.A, 4);
        group.Interactable = true;
        // No frame runs between the group change and the read, so the tint is refreshed by hand.
        // With the disabled factor gone, 0.5 * 0.8 leaves 0.4.
        onPanel.RefreshTint();
        Assert.Equal(0.4f, onPanel.TargetGraphic.EffectiveColor.A, 4);
    }

    private sealed class Hole : Behaviour, IRaycastFilter
    {
        public RectTransform? Target { get; set; }

        /// <summary>
        /// Returning false makes the graphic transparent to the ray at that point. Without a Target
        /// the whole graphic blocks; the camera argument plays no part.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            Target == null || !UILayout.RectangleContainsScreenPoint(Target, screenPoint);
    }

    [Fact]
    public void Raycast_filter_on_a_mask_passes_taps_inside_its_hole_only()
    {
        using var w = new UiWorld();
        var target = w.ButtonAt("target", new Vector2(100, 100), new Vector2(100, 50));
        // Created last and as large as the screen, the mask covers the target until the hole is
        // set.
        var mask = w.Box("mask", Vector2.Zero, new Vector2(1280, 720));
        var hole = mask.SceneObject.AddComponent<Hole>();
        var clicks = 0;
        target.OnClick.AddListener(() => clicks++);

        w.Tap(new Vector2(150, 120));
        Assert.Equal(0, clicks);

        hole.Target = target.SceneObject.RectTransform;
        w.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Same(mask, UIEventSystem.For(w.Engine).Raycast(new Vector2(500, 500))!.Value.Graphic);
    }

    [Fact]
    public void World_space_canvas_is_hit_through_the_camera()
    {
        using var w = new UiWorld();
        var world = w.NewCanvas("World");
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = w.Camera;
        var rt = world.SceneObject.RectTransform!;
        // The canvas measures 2x2 world units at the origin, ten units from the camera, so it
        // covers the screen centre but not the corner near (10, 10).
        rt.SizeDelta = new Vector2(2, 2);
        var img = world.SceneObject.AddComponent<PageLens.Engine.UI.Image>();
        Assert.Same(img, UIEventSystem.For(w.Engine).Raycast(new Vector2(640, 360))!.Value.Graphic);
        Assert.Null(UIEventSystem.For(w.Engine).Raycast(new Vector2(10, 10)));
    }
}
