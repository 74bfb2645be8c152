/*
 * Selects which group of UiCommand fields applies; a default command is a Quad.
 */
namespace PageLens.Engine.Raylib.Drawing;

public enum UiCommandKind
{
    Quad,
    Text,
    ClipPush,
    ClipPop,
}
