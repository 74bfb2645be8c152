using System.Numerics;

namespace PageLens.Engine.Raylib.Input;

/// <summary>
/// The window's input as engine events (bottom-left origin, lower-case key names), with room
/// for events injected by a script, which are delivered in the same frame after the real ones.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly RaylibInputPoller _poller = new();
    private readonly InputFrame _frame = new();
    private readonly List<InputEvent> _injected = new();
    private readonly Func<float> _height;
    private readonly bool _pollWindow;

    /// <param name="height">Framebuffer height, for flipping window rows into engine screen points.</param>
    /// <param name="pollWindow">False when no window is open (headless scripted runs).</param>
    public RaylibInputSource(Func<float> height, bool pollWindow = true)
    {
        _height = height ?? throw new ArgumentNullException(nameof(height));
        _pollWindow = pollWindow;
    }

    /// <summary>Window pixel (top-left origin) to engine screen point (bottom-left origin).</summary>
    public Vector2 ToScreen(Vector2 windowPixel) => new(windowPixel.X, _height() - windowPixel.Y);

    public void Inject(InputEvent e) => _injected.Add(e);

    /// <summary>Called with each event that came from the window itself (not injected ones).</summary>
    public Action<InputEvent>? Observed { get; set; }

    public IReadOnlyList<InputEvent> DrainEvents()
    {
        var events = new List<InputEvent>();
        if (_pollWindow)
        {
            _frame.Clear();
            _poller.Poll(_frame);
            foreach (var p in _frame.Pointers)
            {
                var at = ToScreen(p.Position);
                events.Add(p.Phase switch
                {
                    PointerPhase.Down => InputEvent.Down(at, p.PointerId),
                    PointerPhase.Up => InputEvent.Up(at, p.PointerId),
                    _ => InputEvent.Move(at, p.PointerId),
                });
            }
            foreach (var (key, down) in _frame.Keys)
            {
                events.Add(down ? InputEvent.KeyPress(KeyName(key)) : InputEvent.KeyRelease(KeyName(key)));
            }

            if (_frame.Text.Length > 0)
            {
                events.Add(InputEvent.Typed(_frame.Text.ToString()));
            }

            if (Observed is { } observed)
            {
                foreach (var e in events)
                {
                    observed(e);
                }
            }
        }
        events.AddRange(_injected);
        _injected.Clear();
        return events;
    }

    /// <summary>
    /// The engine's key names: lower case, digits as "0".."9", keypad keys as "kp_…", two-word keys joined by "_"
    /// ("page_down"). Any spelling of a key's name maps to the same engine name, whatever its case or underscores,
    /// so the window, scripts and the app's own key checks agree.
    /// </summary>
    public static string KeyName(string raylibKey)
    {
        ArgumentNullException.ThrowIfNull(raylibKey);
        var key = raylibKey.Replace("_", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        return key switch
        {
            "zero" => "0", "one" => "1", "two" => "2", "three" => "3", "four" => "4",
            "five" => "5", "six" => "6", "seven" => "7", "eight" => "8", "nine" => "9",
            "pageup" => "page_up", "pagedown" => "page_down",
            "leftshift" => "left_shift", "rightshift" => "right_shift",
            "leftcontrol" => "left_control", "rightcontrol" => "right_control",
            "leftalt" => "left_alt", "rightalt" => "right_alt",
            _ when key.StartsWith("kp", StringComparison.Ordinal) && key.Length > 2 => "kp_" + key[2..],
            _ => key,
        };
    }
}
