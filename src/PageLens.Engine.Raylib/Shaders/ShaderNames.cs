namespace PageLens.Engine.Raylib.Shaders;

/// <summary>Names by which materials ask for the shaders we ship.</summary>
public static class ShaderNames
{
    public const string Default = "Default";
    public const string MaskCircle = "PageLens/MaskCircle";
    public const string MaskRect = "PageLens/MaskRect";
    public const string ScanSweep = "PageLens/ScanSweep";

    // Parameters the drawing code supplies itself; materials never carry them.
    public const string CanvasOrigin = "_CanvasOrigin";
    public const string CanvasScale = "_CanvasScale";
    public const string ScreenSize = "_ScreenSize";
}
