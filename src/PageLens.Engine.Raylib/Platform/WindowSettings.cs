namespace PageLens.Engine.Raylib.Platform;

public sealed record WindowSettings
{
    public string Title { get; init; } = "PageLens";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int MinWidth { get; init; } = 640;
    public int MinHeight { get; init; } = 360;
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>PNG file for the window icon; none keeps the system default.</summary>
    public string? IconPath { get; init; }
    /// <summary>Opens the window without showing it (benchmarks, off-screen checks).</summary>
    public bool Hidden { get; init; }
}
