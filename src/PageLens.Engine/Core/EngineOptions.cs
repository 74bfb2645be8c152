namespace PageLens.Engine;

public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Persistent data directory; defaults to the XDG data folder ("~/.local/share/PageLens").</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder with "scenes/", "resources/" and "fonts/"; defaults to "assets" beside the executable.</summary>
    public string? AssetsDirectory { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [new ConsoleLogSink()];

    public IRenderer? Renderer { get; init; }

    public IHostBridge? HostBridge { get; init; }

    public string DeviceModel { get; init; } = Environment.OSVersion.Platform + " desktop";

    public int? RandomSeed { get; init; }

    /// <summary>Called with "Object.Component.Hook" for every lifecycle call; for tests and diagnostics.</summary>
    public Action<string>? LifecycleTrace { get; init; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(xdg, "PageLens");
    }

    public static string DefaultAssetsDirectory() => Path.Combine(AppContext.BaseDirectory, "assets");
}
