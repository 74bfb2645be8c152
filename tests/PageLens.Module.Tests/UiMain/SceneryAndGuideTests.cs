/*
 * Covers two parts of the home screen: the day and night scenery run by TimeManage, and the mask
 * with a hole that GuideController lays over a target. Scenery sets the clock, builds the object
 * tree and takes one step, so the hour has to be chosen before the component starts. Mask builds a
 * target and a full-size mask above it, and the tests then call Guide and read the hole's size and
 * centre from the material. Time moves only through Step and RunFor, which lets the tests look
 * into the middle of a shrink or a turn.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using PageLens.Module.Tests.Support;
using PageLens.Module.ui.main;

namespace PageLens.Module.Tests.UiMain;

public sealed class SceneryAndGuideTests : IDisposable
{
    private readonly ModuleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EngineHost E => _w.Engine;

    /// <summary>
    /// TimeManage is given no references here, so it has to find the backdrop and its two halves in
    /// the tree. That makes the object names part of the set-up and is why the component is added
    /// last.
    /// </summary>
    private (SceneObject Day, SceneObject Night, TimeManage Time) Scenery(int hour, int minute)
    {
        _w.Host.Clock.LocalNow = new DateTime(2026, 3, 2, hour, minute, 0, DateTimeKind.Local);
        var canvas = E.CreateUIObject("Canvas");
        var panel = E.CreateUIObject("Panel", canvas.Transform);
        var backdrop = E.CreateUIObject("GameBrckgrund", panel.Transform);
        var day = E.CreateUIObject("baitian", backdrop.Transform);
        E.CreateUIObject("Windmill", day.Transform);
        var night = E.CreateUIObject("yewan", backdrop.Transform);
        E.CreateUIObject("Windmill", night.Transform);
        var time = canvas.AddComponent<TimeManage>();
        _w.Step();
        return (day, night, time);
    }

    /// <summary>
    /// Day runs from 6:00 up to but not including 18:00. The rows sit on both sides of each edge,
    /// with midnight added.
    /// </summary>
    [Theory]
    [InlineData(5, 59, false)]
    [InlineData(6, 0, true)]
    [InlineData(17, 59, true)]
    [InlineData(18, 0, false)]
    [InlineData(0, 0, false)]
    public void The_scenery_follows_the_hour_when_the_home_screen_opens(int hour, int minute, bool day)
    {
        var (d, n, time) = Scenery(hour, minute);
        Assert.Equal(day, d.ActiveSelf);
        Assert.Equal(!day, n.ActiveSelf);
        // Each half has a windmill of its own, and the component must hold the one in the half
        // that is showing.
        Assert.Same((day ? d : n).Transform.Find("Windmill")!.SceneObject, time.Windmill);
        Assert.Equal(PelkoManage.PelkanState.ComeOut, PelkoManage.Instance.MirvoState);

        // It does not change while the screen stays open across the hour.
        _w.Host.RunFor(3f);
        // Twelve hours later each row falls in the other half of the day: 5:59 becomes 17:59 and
        // 18:00 becomes 6:00. A scenery that followed the clock would therefore switch and fail.
        _w.Host.Clock.LocalNow = _w.Host.Clock.LocalNow.AddHours(12);
        _w.Host.RunFor(0.5f);
        Assert.Equal(day, d.ActiveSelf);
    }

    [Fact]
    public void The_windmill_keeps_turning_one_way_while_the_game_is_paused()
    {
        var (_, _, time) = Scenery(9, 0);
        // With the time scale at zero, anything that moves by scaled time stands still, so the
        // sails must run on unscaled time.
        E.Time.TimeScale = 0;
        var sails = time.Windmill!.Transform;
        var turned = 0f;
        var last = sails.EulerAngles.Z;
        for (var i = 0; i < 60 * 7; i++)
        {
            _w.Step();
            var now = sails.EulerAngles.Z;
            // Seven seconds is more than a full turn, so the start and end angles alone would not
            // give the distance. DeltaAngle gives the small signed step even where the angle wraps
            // round. The sails turn towards smaller angles, so each step is subtracted to add up a
            // positive total.
            var step = PageLens.Engine.Tweening.Tweens.DeltaAngle(last, now);
            Assert.True(step <= 0.01f, $"turned back by {step}");
            turned -= step;
            last = now;
        }

        // 60 degrees a second, seven seconds.
        Assert.InRange(turned, 400f, 440f);
    }

    [Fact]
    public void The_last_opening_is_remembered_and_a_second_opening_that_day_is_the_same_day()
    {
        var (_, _, time) = Scenery(8, 30);
        var stored = E.Preferences.GetFloat(TimeManage.LastDayKey);
        // The expected value counts seconds from 1970 in local time. It is stored as a float, and
        // floats of about 1.77 billion lie 128 apart, hence the tolerance of 128 either way.
        var expected = (new DateTime(2026, 3, 2, 8, 30, 0, DateTimeKind.Local) - TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local)).TotalSeconds;
        Assert.InRange(stored, expected - 128, expected + 128);
        // 8:30 plus three hours is 11:30 on the same date. One more day keeps the time of day and
        // changes only the date.
        _w.Host.Clock.LocalNow = _w.Host.Clock.LocalNow.AddHours(3);
        Assert.True(time.isSameDay());
        _w.Host.Clock.LocalNow = _w.Host.Clock.LocalNow.AddDays(1);
        Assert.False(time.isSameDay());
    }

    private (Canvas Canvas, GuideController Controller, RectTransform Target, Material Circle, Material Rect) Mask()
    {
        var canvasObject = E.CreateUIObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var targetObject = E.CreateUIObject("Target", canvasObject.Transform);
        var target = (RectTransform)targetObject.Transform;
        // Half of this is 100 by 50, the numbers behind the expected hole sizes in the tests
        // below.
        target.SizeDelta = new Vector2(200, 100);
        target.AnchoredPosition = new Vector2(150, -40);
        targetObject.AddComponent<Image>();
        targetObject.AddComponent<Button>();

        // Created after the target under the same canvas, so it lies on top and is the first to be
        // hit by a tap. Anchors from zero to one with no extra size stretch it over the whole
        // canvas.
        var maskObject = E.CreateUIObject("GuideMask", canvasObject.Transform);
        // The controller refuses to start without its materials, so the mask stays off until both
        // are assigned.
        maskObject.SetActive(false);
        var rect = (RectTransform)maskObject.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        maskObject.AddComponent<Image>().Color = new PageLens.Engine.Color(0, 0, 0, 0.7f);
        // The margins 12, 8 and 6 all differ, so a mixed-up margin would show in the results.
        maskObject.AddComponent<CircleGuide>().radius = 12;
        var rg = maskObject.AddComponent<RectGuide>();
        rg.widths = 8;
        rg.heights = 6;
        var circle = new Material(Shader.Find("UI/CircleMask"));
        var square = new Material(Shader.Find("UI/RectMask"));
        var controller = maskObject.AddComponent<GuideController>();
        controller.circleMat = circle;
        controller.rectMat = square;
        maskObject.SetActive(true);
        _w.Step();
        return (canvas, controller, target, circle, square);
    }

    [Fact]
    public void A_200_by_100_target_gets_its_half_diagonal_or_half_extents_plus_the_margins()
    {
        var (canvas, controller, target, circle, square) = Mask();
        controller.Guide(canvas, target, GuideType.Circle);
        Assert.Same(circle, controller.mask!.Material);
        // The half diagonal of 100 and 50 is about 111.8, and the margin of 12 makes it about
        // 123.8. A circle of that size takes in the corners of the target.
        Assert.Equal(MathF.Sqrt((100 * 100) + (50 * 50)) + 12, circle.GetFloat("_Slider"), 3);
        Assert.Equal(new Vector4(150, -40, 0, 0), circle.GetVector("_Center"));

        controller.Guide(canvas, target, GuideType.Rect);
        Assert.Same(square, controller.mask!.Material);
        // Half the width plus 8 gives 108, and half the height plus 6 gives 56.
        Assert.Equal(108f, square.GetFloat("_SliderX"), 3);
        Assert.Equal(56f, square.GetFloat("_SliderY"), 3);
        Assert.Equal(new Vector4(150, -40, 0, 0), square.GetVector("_Center"));
    }

    [Fact]
    public void A_shrinking_start_opens_wide_and_closes_to_the_target_itself_within_its_time()
    {
        var (canvas, controller, target, circle, square) = Mask();
        var r = MathF.Sqrt((100 * 100) + (50 * 50));
        controller.Guide(canvas, target, GuideType.Circle, 10, 1);
        // The hole opens at ten times the half diagonal, about 1118. Halfway through the second an
        // even shrink from 10 r to 1 r stands at 5.5 r. The end value is close to r itself, so the
        // margin of 12 is not part of this form.
        Assert.Equal(10 * r, circle.GetFloat("_Slider"), 2);
        _w.Host.RunFor(0.5f);
        Assert.InRange(circle.GetFloat("_Slider"), 5 * r, 6 * r);
        _w.Host.RunFor(0.55f);
        Assert.InRange(circle.GetFloat("_Slider"), r, r * 1.2f);

        controller.Guide(canvas, target, GuideType.Rect, 4, 0.5f);
        // Four times the half extents of 100 and 50. Both sides shrink together, and the later
        // ranges start at 100 and 50 without margins.
        Assert.Equal((400f, 200f), (square.GetFloat("_SliderX"), square.GetFloat("_SliderY")));
        _w.Host.RunFor(0.6f);
        Assert.InRange(square.GetFloat("_SliderX"), 100f, 120f);
        Assert.InRange(square.GetFloat("_SliderY"), 50f, 60f);
    }

    [Fact]
    public void Taps_reach_the_element_only_inside_the_hole()
    {
        var (canvas, controller, target, circle, _) = Mask();
        var events = UIEventSystem.For(E);
        // Screen points count from a corner and the target's position from the middle, so half the
        // screen is added. The target covers 50 to 250 across and -90 to 10 in height around that
        // centre, which places the two test points clearly in and out.
        var centre = new Vector2(E.Renderer.Width / 2f, E.Renderer.Height / 2f);
        var inside = centre + new Vector2(150, -40);
        var outside = centre + new Vector2(-200, 100);
        // Before a guide starts the mask has no target, so it takes even the tap that lies over
        // the button.
        Assert.Equal("GuideMask", events.Raycast(inside)?.Graphic.SceneObject.Name);

        controller.Guide(canvas, target, GuideType.Circle);
        // The answer is about the mask: false means that it does not take the hit and the tap goes
        // on to what lies below, true means that it blocks.
        Assert.False(controller.IsRaycastLocationValid(inside, null));
        Assert.True(controller.IsRaycastLocationValid(outside, null));
        Assert.Equal("Target", events.Raycast(inside)?.Graphic.SceneObject.Name);
        Assert.Equal("GuideMask", events.Raycast(outside)?.Graphic.SceneObject.Name);

        // Another kind of guide follows the new target for taps but leaves the hole as it was.
        var before = circle.GetFloat("_Slider");
        var other = (RectTransform)E.CreateUIObject("Other", canvas.Transform).Transform;
        other.SizeDelta = new Vector2(10, 10);
        // The value 7 stands for a kind that is neither circle nor rectangle. The target is
        // replaced, but material and hole size stay as the circle left them.
        controller.Guide(canvas, other, (GuideType)7);
        Assert.Same(other, controller.target);
        Assert.Same(circle, controller.mask!.Material);
        Assert.Equal(before, circle.GetFloat("_Slider"));
        // The new target is small and lies elsewhere, so the point that used to pass is now
        // blocked.
        Assert.True(controller.IsRaycastLocationValid(inside, null));
    }

    [Fact]
    public void A_mask_without_its_image_or_materials_refuses_to_start_and_says_which()
    {
        // These objects are active from the start, unlike the one in Mask, so the controllers
        // start up incomplete on the next step. Each log line must name both the object and what
        // it lacks.
        E.CreateUIObject("NoImage").AddComponent<GuideController>();
        var bare = E.CreateUIObject("NoMaterials");
        bare.AddComponent<Image>();
        bare.AddComponent<GuideController>();
        _w.Step();
        Assert.Contains(_w.Log.Lines, l => l.Contains("NoImage", StringComparison.Ordinal) && l.Contains("mask初始化失败", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Lines, l => l.Contains("NoMaterials", StringComparison.Ordinal) && l.Contains("材质未赋值", StringComparison.Ordinal));
    }
}
