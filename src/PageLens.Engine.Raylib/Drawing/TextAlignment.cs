/*
 * Places text within its rectangle per axis; the defaults are Left and Top.
 */
namespace PageLens.Engine.Raylib.Drawing;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }
