namespace PageLens.App.Hosting;

/// <summary>
/// Where the parts that are built separately plug into the host: the embedded reference server
/// (started when no --server is given) and the reading module itself. Until a part is plugged in
/// the app runs without it and says so once.
/// </summary>
public sealed class AppParts
{
    /// <summary>Starts the embedded server and returns its base URL; null when none is available.</summary>
    public Func<AppSettings, string, CancellationToken, Task<string?>>? StartEmbeddedServer { get; set; }

    /// <summary>Adds the module's components to a fresh engine and connects it to the host bridge.</summary>
    public Action<ModuleContext>? StartModule { get; set; }
}
