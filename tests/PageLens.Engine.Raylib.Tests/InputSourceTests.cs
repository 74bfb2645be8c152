/*
 * Checks how raylib input is turned into the engine's own: key names become lower-case snake case
 * whatever casing comes in, and window points become points with y counted upwards. The source is
 * built with a fixed height and no window polling, so the test supplies its events by injecting
 * them.
 */
using System.Numerics;
using PageLens.Engine.Raylib.Input;

namespace PageLens.Engine.Raylib.Tests;

public class InputSourceTests
{
    [Theory]
    [InlineData("Enter", "enter")]
    [InlineData("Backspace", "backspace")]
    [InlineData("A", "a")]
    [InlineData("Seven", "7")]
    [InlineData("KpEnter", "kp_enter")]
    [InlineData("PageDown", "page_down")]
    [InlineData("escape", "escape")]
    [InlineData("pagedown", "page_down")]
    [InlineData("PAGE_DOWN", "page_down")]
    [InlineData("page_down", "page_down")]
    [InlineData("pageUp", "page_up")]
    [InlineData("kp_enter", "kp_enter")]
    [InlineData("LEFT_SHIFT", "left_shift")]
    public void Key_names_follow_the_engine(string raylib, string engine)
    {
        Assert.Equal(engine, RaylibInputSource.KeyName(raylib));
    }

    [Fact]
    public void Injected_events_arrive_once_with_the_y_axis_turned_up()
    {
        var source = new RaylibInputSource(() => 720f, pollWindow: false);
        // ToScreen flips y against the height the delegate returns: 720 - 20 = 700.
        Assert.Equal(new Vector2(100, 700), source.ToScreen(new Vector2(100, 20)));
        source.Inject(InputEvent.Down(source.ToScreen(new Vector2(100, 20))));
        source.Inject(InputEvent.Typed("好"));
        var events = source.DrainEvents();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.Text], events.Select(e => e.Kind));
        Assert.Equal(new Vector2(100, 700), events[0].Position);
        // Draining empties the queue, so a second call in a row gives nothing.
        Assert.Empty(source.DrainEvents());
    }
}
