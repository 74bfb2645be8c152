/*
 * Drives the UI controls (slider, button, toggle and input field) with simulated pointer and
 * keyboard input. UiWorld places a box at a screen position and the control is added to its
 * object; Tap, or Down, Move and Up with host steps between them, then acts on it. Listeners
 * collect what a control reports, so the tests can tell a real change from a silent one.
 */
using System.Numerics;
using PageLens.Engine.UI;

namespace PageLens.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The last row has its limits swapped, and 5 still ends at 10, the smaller one. NaN and
    /// infinity are not clamped like 1.7, which goes to the maximum; they end at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1.7f, 1f)]
    [InlineData(0f, 1f, -3f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    [InlineData(0f, 1f, float.PositiveInfinity, 0f)]
    [InlineData(10f, 20f, 0f, 10f)]
    [InlineData(10f, 20f, 25f, 20f)]
    [InlineData(20f, 10f, 5f, 10f)]
    public void Slider_keeps_its_value_within_its_range(float min, float max, float set, float expected)
    {
        using var w = new UiWorld();
        var s = w.Box("s", Vector2.Zero, new Vector2(100, 10)).SceneObject.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_reclamps_on_range_change_rounds_whole_numbers_and_notifies_only_changes()
    {
        using var w = new UiWorld();
        var s = w.Box("s", Vector2.Zero, new Vector2(100, 10)).SceneObject.AddComponent<Slider>();
        var fill = w.Engine.CreateUIObject("Fill", s.Transform).RectTransform!;
        s.FillRect = fill;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.MaxValue = 10;
        s.Value = 8;
        s.Value = 8;
        // Shrinking the range pushes the value from 8 to 5 and reports it, although nobody set
        // Value.
        s.MaxValue = 5;
        s.WholeNumbers = true;
        s.Value = 2.6f;
        // Changes the value and the fill but is missing from the list. The fill's right anchor is
        // 1 / 5 = 0.2.
        s.SetValueWithoutNotify(1);
        Assert.Equal([8f, 5f, 3f], seen);
        Assert.Equal(1f, s.Value);
        Assert.Equal(0.2f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void Slider_follows_a_drag_along_its_width()
    {
        using var w = new UiWorld();
        var s = w.Box("s", new Vector2(100, 100), new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        // The box spans x 100 to 300, so 150 is 50 / 200 = 0.25 of the way. The later move to 400
        // is outside it, yet the drag still holds and the value stops at 1.
        w.Input.Down(new Vector2(150, 110));
        w.Host.Step();
        Assert.Equal(0.25f, s.Value, 3);
        w.Input.Move(new Vector2(400, 110));
        w.Host.Step();
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void Button_clicks_once_for_press_and_release_on_it_and_tints_while_pressed()
    {
        using var w = new UiWorld();
        var b = w.ButtonAt("b", new Vector2(100, 100), new Vector2(100, 50));
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        w.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        w.Input.Down(new Vector2(150, 120));
        w.Host.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.Tint);
        // Released away from the button: no click is counted, but the tint must return to normal.
        w.Input.Up(new Vector2(500, 500));
        w.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(b.NormalColor, b.TargetGraphic.Tint);

        b.Interactable = false;
        w.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Equal(b.DisabledColor, b.TargetGraphic.Tint);
    }

    [Fact]
    public void Throwing_listener_is_logged_and_the_next_still_runs()
    {
        using var w = new UiWorld();
        var b = w.ButtonAt("b", new Vector2(0, 0), new Vector2(100, 100));
        var second = 0;
        // Added first, so the second listener counts only if the exception is caught for this one
        // alone.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => second++);
        w.Tap(new Vector2(50, 50));
        Assert.Equal(1, second);
        Assert.Contains(w.Host.LogLines, l => l.Contains("boom"));
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_mark_and_reports_changes()
    {
        using var w = new UiWorld();
        var t = w.Box("t", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Toggle>();
        var mark = w.Box("mark", Vector2.Zero, new Vector2(10, 10), t.Transform);
        mark.RaycastTarget = false;
        t.Graphic = mark;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        w.Tap(new Vector2(25, 25));
        w.Tap(new Vector2(25, 25));
        // The toggle begins switched on, as the first reported value is false. This silent change
        // adds nothing to the list but still has to hide the mark.
        t.SetIsOnWithoutNotify(false);
        Assert.Equal([false, true], seen);
        Assert.False(mark.Enabled);
    }

    [Fact]
    public void Input_field_edits_between_focus_and_enter_or_a_press_elsewhere()
    {
        using var w = new UiWorld();
        var f = w.Box("f", new Vector2(0, 0), new Vector2(200, 40)).SceneObject.AddComponent<InputField>();
        var label = w.Engine.CreateUIObject("Text", f.Transform).AddComponent<Text>();
        var placeholder = w.Box("ph", Vector2.Zero, new Vector2(10, 10), f.Transform);
        // Presses should land on the field and not on the placeholder drawn over it.
        placeholder.RaycastTarget = false;
        f.TextComponent = label;
        f.Placeholder = placeholder;
        f.CharacterLimit = 6;
        var log = new List<string>();
        f.OnEditStarted.AddListener(s => log.Add("start:" + s));
        f.OnEndEdit.AddListener(s => log.Add("end:" + s));

        // The field has no focus yet, so this text must not reach it.
        w.Input.Type("ignored");
        w.Tap(new Vector2(10, 10));
        // The line break is dropped, leaving abcd. Backspace makes it abc, and of efgh only efg
        // fits the limit of 6.
        w.Input.Type("ab\ncd");
        w.Input.Key("backspace");
        w.Input.Type("efgh");
        w.Input.Key("enter");
        w.Host.Step();
        Assert.Equal("abcefg", f.Text);
        Assert.Equal("abcefg", label.Value);
        Assert.False(placeholder.Enabled);

        w.Tap(new Vector2(10, 10));
        // A press outside ends the edit just as enter does, and the text typed after it is
        // ignored.
        w.Tap(new Vector2(900, 600));
        w.Input.Type("zz");
        w.Host.Step();
        Assert.Equal(["start:", "end:abcefg", "start:abcefg", "end:abcefg"], log);
        Assert.False(f.IsFocused);

        f.ContentType = ContentType.Password;
        f.Text = "";
        f.Text = "pw";
        // The label shows one star per character, while Text itself was set to the plain word.
        Assert.Equal("**", label.Value);
    }
}
