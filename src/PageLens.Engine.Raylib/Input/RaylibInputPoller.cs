/*
 * Each Poll call appends the changes since the previous call to the caller's InputFrame, in the
 * order pointer, keys, typed text. It does not clear the frame, so the caller must do so between
 * polls. The last position, button state and held keys persist across calls, which lets moves and
 * releases be worked out by comparison.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Input;

/// <summary>
/// Turns the window's mouse, keyboard and text input into events. Touch screens reach a desktop
/// window as mouse input, so the mouse is pointer 0.
/// </summary>
public sealed class RaylibInputPoller
{
    // Keys whose auto-repeat matters while editing text.
    private static readonly KeyboardKey[] RepeatKeys =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    /// <summary>
    /// NaN marks that no position is known yet, so the first poll reports no Move.
    /// </summary>
    private Vector2 _last = new(float.NaN);
    private bool _down;
    private readonly HashSet<KeyboardKey> _held = new();
    private readonly List<KeyboardKey> _released = new();

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var scale = FramebufferScale();
        var pos = RL.GetMousePosition() * scale;

        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            frame.Pointers.Add(new PointerEvent(0, PointerPhase.Down, pos, true));
        }
        else if (pos != _last && !float.IsNaN(_last.X))
        {
            frame.Pointers.Add(new PointerEvent(0, PointerPhase.Move, pos, _down));
        }
        // Not an else branch: a click that starts and ends between two polls yields both Down and
        // Up. A release without a recorded Down is dropped.
        if (RL.IsMouseButtonReleased(MouseButton.Left) && _down)
        {
            _down = false;
            frame.Pointers.Add(new PointerEvent(0, PointerPhase.Up, pos, false));
        }
        _last = pos;

        for (var key = (KeyboardKey)RL.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RL.GetKeyPressed())
        {
            frame.Keys.Add((key.ToString(), true));
            _held.Add(key);
        }
        foreach (var key in RepeatKeys)
        {
            if (RL.IsKeyPressedRepeat(key))
            {
                frame.Keys.Add((key.ToString(), true));
            }
        }

        // Releases are collected first because a set cannot be changed while it is being
        // enumerated.
        foreach (var key in _held)
        {
            if (RL.IsKeyUp(key))
            {
                _released.Add(key);
            }
        }

        foreach (var key in _released)
        {
            _held.Remove(key);
            frame.Keys.Add((key.ToString(), false));
        }
        _released.Clear();

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                frame.Text.Append(char.ConvertFromUtf32(c));
            }
        }
    }

    /// <summary>
    /// Mouse positions come in window units, events in framebuffer pixels. An 800-wide window with
    /// a 1600-wide framebuffer gives 2, so x 100 becomes 200.
    /// </summary>
    private static Vector2 FramebufferScale()
    {
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        if (sw <= 0 || sh <= 0)
        {
            return Vector2.One;
        }

        return new Vector2((float)RL.GetRenderWidth() / sw, (float)RL.GetRenderHeight() / sh);
    }
}
