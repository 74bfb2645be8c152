/*
 * Selects whether CanvasScaler uses its fixed factor or compares screen with reference resolution.
 */
namespace PageLens.Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
