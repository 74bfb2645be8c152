/*
 * Exercises touch selection from raw finger input to the events of world objects. Item builds a
 * selectable with a collider that logs its events, and Screen turns its world position into the
 * point a finger must press. Input is queued on the world and takes effect at the next host step,
 * so the tests step between a press, a move and a release. The last class repeats the picking with
 * a camera set from pinhole intrinsics, where the drawn picture and the hit area must still
 * coincide.
 */
using System.Numerics;
using PageLens.Engine.Media;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.Tests.Rendering;
using PageLens.Engine.Tests.UI;
using PageLens.Engine.Touch;

namespace PageLens.Engine.Tests.Touch;

public class TouchTests
{
    /// <summary>
    /// The finger index goes into the log text, so a test can tell which finger caused an event as
    /// well as which object received it. The 2 x 2 collider reaches one world unit to either side
    /// of pos.
    /// </summary>
    private static TouchSelectable Item(UiWorld w, string name, Vector3 pos, List<string> log)
    {
        var o = w.Engine.CreateObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var s = o.AddComponent<TouchSelectable>();
        s.Selected += f => log.Add($"{name} selected by {f.Index}");
        s.Released += f => log.Add($"{name} released by {f.Index}");
        return s;
    }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns in Z, since a finger has only a 2D position.
    /// </summary>
    private static Vector2 Screen(UiWorld w, Vector3 world)
    {
        var s = w.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Release_fires_only_on_the_object_the_lifted_finger_selected()
    {
        using var w = new UiWorld();
        var log = new List<string>();
        Item(w, "A", new Vector3(-3, 0, 0), log);
        Item(w, "B", new Vector3(3, 0, 0), log);

        w.Input.Down(Screen(w, new Vector3(-3, 0, 0)), id: 0);
        w.Input.Down(Screen(w, new Vector3(3, 0, 0)), id: 1);
        w.Host.Step();
        // Finger 0 is now over B, inside its collider (0.5 is less than the half height of 1). Its
        // release must still go to A, because the selection made at the press decides the
        // receiver.
        w.Input.Move(Screen(w, new Vector3(3, 0.5f, 0)), id: 0);
        w.Host.Step();
        w.Input.Up(Screen(w, new Vector3(3, 0.5f, 0)), id: 0);
        w.Host.Step();
        Assert.Equal(["A selected by 0", "B selected by 1", "A released by 0"], log);

        // Finger 1 lifts far from both objects, yet B gets its release.
        w.Input.Up(Screen(w, new Vector3(50, 50, 0)), id: 1);
        w.Host.Step();
        Assert.Equal("B released by 1", log[^1]);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Nearest_enabled_hit_area_under_the_finger_wins()
    {
        using var w = new UiWorld();
        var log = new List<string>();
        var far = Item(w, "far", new Vector3(0, 0, 5), log);
        var near = Item(w, "near", new Vector3(0, 0, 1), log);
        // Middle of the 1280 x 720 window; both items project here because they differ only in z.
        var centre = new Vector2(640, 360);
        var touch = TouchInput.For(w.Engine);

        Assert.Same(near, touch.Pick(centre));
        // Switching off the collider alone is enough to let the pick fall through to the object
        // behind, while the selectable stays on.
        near.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Same(far, touch.Pick(centre));
        far.SceneObject.SetActive(false);
        Assert.Null(touch.Pick(centre));
        Assert.Null(touch.Pick(new Vector2(5, 5)));
    }

    [Fact]
    public void A_press_on_the_ui_does_not_reach_world_objects_below_it()
    {
        using var w = new UiWorld();
        var log = new List<string>();
        Item(w, "A", Vector3.Zero, log);
        // Spans x 600 to 700 and y 300 to 400, so it covers the tapped point (640, 360) in front
        // of A.
        w.Box("panel", new Vector2(600, 300), new Vector2(100, 100));
        w.Tap(new Vector2(640, 360));
        Assert.Empty(log);
        w.Box("panel2", new Vector2(0, 0), new Vector2(10, 10)).SceneObject.SetActive(false);
        // With the panel inactive the same tap reaches A, which shows that the panel was what held
        // it back.
        w.Engine.Find("Canvas/panel")!.SetActive(false);
        w.Tap(new Vector2(640, 360));
        Assert.Equal(["A selected by 0", "A released by 0"], log);
    }

    [Fact]
    public void Finger_reports_position_and_per_frame_delta_for_dragging()
    {
        using var w = new UiWorld();
        w.Input.Down(new Vector2(100, 100));
        w.Host.Step();
        // The Finger object is kept and read again after later steps, so the input must update it
        // in place rather than replace it.
        var f = Assert.Single(TouchInput.For(w.Engine).Fingers);
        Assert.True(f.Down);
        w.Input.Move(new Vector2(130, 90));
        w.Host.Step();
        // 130 - 100 = 30 and 90 - 100 = -10, measured against the previous step.
        Assert.Equal(new Vector2(30, -10), f.ScreenDelta);
        Assert.False(f.Down);
        // A step without a move brings the delta back to zero; otherwise a dragged object would
        // drift under a resting finger.
        w.Host.Step();
        Assert.Equal(Vector2.Zero, f.ScreenDelta);
        var wd = f.GetWorldDelta(10, w.Camera);
        Assert.Equal(Vector3.Zero, wd);
        w.Input.Up(new Vector2(130, 90));
        w.Host.Step();
        Assert.True(f.Up);
        // Up can be seen for one step, then the finger leaves the list.
        w.Host.Step();
        Assert.Empty(TouchInput.For(w.Engine).Fingers);
    }
}

public class TouchThroughIntrinsicsTests
{
    [Theory]
    // sprite centre, world units, camera at the origin looking along +Z
    [InlineData(0f, 0f, 4f)]
    [InlineData(0.5f, 0.3f, 4f)]
    [InlineData(-1.1f, -0.5f, 3f)]
    [InlineData(1.6f, -0.9f, 6f)]
    public void A_tap_on_a_sprite_drawn_through_the_camera_intrinsics_selects_it(float x, float y, float z)
    {
        // The reading view: a 4:3 camera picture covering a 16:9 window, principal point off centre.
        using var w = new UiWorld(1280, 720);
        // Pinhole gets the sprite position without any camera pose, so the camera has to sit at
        // the origin for the two to agree.
        w.Camera.Transform.Position = Vector3.Zero;
        const float fx = 900, fy = 900, cx = 300, cy = 260, iw = 640, ih = 480;
        CameraProjectionTests.Intrinsics(w.Camera, fx, fy, cx, cy, iw, ih);

        var log = new List<string>();
        var bear = w.Engine.CreateObject("bear");
        bear.Transform.Position = new Vector3(x, y, z);
        // 40 pixels at 200 pixels per unit give 0.2 units. The collider takes its size from the
        // same sprite, which ties the hit area to the drawn picture.
        var picture = new Image(40, 40);
        picture.Fill(200, 120, 60);
        var sprite = bear.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(picture, pixelsPerUnit: 200f);   // 0.2 × 0.2 world units
        bear.AddComponent<BoxCollider2D>().Size = sprite.Sprite.WorldSize;
        var selectable = bear.AddComponent<TouchSelectable>();
        selectable.Selected += _ => log.Add("selected");

        // Drawn half-size on screen: 0.1 world units at depth z, scaled 2× by covering the window.
        float half = 2f * fx * 0.1f / z;
        // The expected centre comes from the intrinsics and not from the camera under test, so an
        // error in the camera's projection cannot cancel itself out.
        var centre = CameraProjectionTests.Pinhole(new Vector3(x, y, z), fx, fy, cx, cy, iw, ih, 1280, 720);
        var touch = TouchInput.For(w.Engine);
        // Offsets are in units of the half size. At z = 4 half is 2 * 900 * 0.1 / 4 = 45 pixels,
        // so 1.3 lands 58.5 pixels out, beyond the edge, and 0.8 lands 36 pixels out, within it.
        foreach (var outside in new[] { new Vector2(1.3f, 0), new Vector2(-1.3f, 0), new Vector2(0, 1.3f), new Vector2(0, -1.3f) })
        {
            Assert.Null(touch.Pick(centre + outside * half));
        }

        foreach (var inside in new[] { Vector2.Zero, new Vector2(0.8f, 0.8f), new Vector2(-0.8f, -0.8f) })
        {
            Assert.Same(selectable, touch.Pick(centre + inside * half));
        }

        w.Tap(centre);
        Assert.Equal(["selected"], log);
    }
}
