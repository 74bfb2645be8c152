/*
 * Carries input of every kind in one value. Each factory fills only the fields its kind uses and
 * leaves the rest at their defaults, so check Kind first: a Typed event also reads as pointer 0 at
 * (0, 0), which is no touch.
 */
using System.Numerics;

namespace PageLens.Engine;

/// <param name="Key">Key name, lower case: "a".."z", "0".."9", "backspace", "enter", "escape", "left", "right", ...</param>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId = 0, Vector2 Position = default, string? Text = null, string? Key = null)
{
    public static InputEvent Down(Vector2 p, int id = 0) => new(InputEventKind.PointerDown, id, p);
    public static InputEvent Move(Vector2 p, int id = 0) => new(InputEventKind.PointerMove, id, p);
    public static InputEvent Up(Vector2 p, int id = 0) => new(InputEventKind.PointerUp, id, p);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
    public static InputEvent KeyPress(string key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyRelease(string key) => new(InputEventKind.KeyUp, Key: key);
}
