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

    /// <summary>The engine's key names: lower case, digits as "0".."9", keypad keys as "kp_…".</summary>
    public static string KeyName(string raylibKey)
    {
        ArgumentNullException.ThrowIfNull(raylibKey);
        return raylibKey switch
        {
            "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
            "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
            "PageUp" => "page_up", "PageDown" => "page_down",
            "LeftShift" => "left_shift", "RightShift" => "right_shift",
            "LeftControl" => "left_control", "RightControl" => "right_control",
            "LeftAlt" => "left_alt", "RightAlt" => "right_alt",
            _ when raylibKey.StartsWith("Kp", StringComparison.Ordinal) && raylibKey.Length > 2 => "kp_" + raylibKey[2..].ToLowerInvariant(),
            _ => raylibKey.ToLowerInvariant(),
        };
    }
}
