using System.Collections.Concurrent;
using PageLens.Engine;

namespace PageLens.App.Hosting;

/// <summary>
/// The desktop stand-in for the native host app. The module calls out through <see cref="CallHost"/>;
/// messages for the module are queued from any thread and drained by the module between frames.
/// </summary>
public sealed class DesktopHostBridge : IHostBridge
{
    public const string CloseModule = "CloseUnity";
    public const string KeepPhoto = "PreservationSPhoto";
    public const string KeepVideo = "PreservationSvideotape";

    private readonly ConcurrentQueue<HostMessage> _inbox = new();
    private readonly List<HostCall> _calls = new();
    private readonly Action<string> _log;
    private readonly string _dataDirectory;
    private readonly string? _gallery;

    /// <param name="dataDirectory">The module's persistent data directory: the only place kept files may come from.</param>
    /// <param name="gallery">Where kept photos and videos go; null when no host shell runs (calls are logged and dropped).</param>
    public DesktopHostBridge(string dataDirectory, string? gallery, Action<string> log)
    {
        _dataDirectory = Path.GetFullPath(dataDirectory);
        _gallery = gallery is null ? null : Path.GetFullPath(gallery);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The module asked to be closed.</summary>
    public event Action? CloseRequested;

    public bool IsConnected => true;

    public IReadOnlyList<HostCall> Calls => _calls;

    public void CallHost(string method, string arg)
    {
        method ??= "";
        arg ??= "";
        string outcome = method switch
        {
            CloseModule => Close(),
            KeepPhoto or KeepVideo => Keep(method, arg),
            _ => "dropped: not a host call",
        };
        _calls.Add(new HostCall(method, arg, outcome));
        // One parseable line per call: scripted runs and their tests read these.
        _log($"host call {method}({arg}) -> {outcome}");
    }

    /// <summary>Queues a message for the module; safe from any thread (the standard-input reader posts here).</summary>
    public void Post(string receiver, string method, string arg) => _inbox.Enqueue(new HostMessage(receiver ?? "", method ?? "", arg ?? ""));

    public IReadOnlyList<HostMessage> DrainMessages()
    {
        if (_inbox.IsEmpty)
        {
            return [];
        }

        var list = new List<HostMessage>();
        while (_inbox.TryDequeue(out var m))
        {
            list.Add(m);
        }

        return list;
    }

    private string Close()
    {
        CloseRequested?.Invoke();
        return "closing";
    }

    private string Keep(string method, string path)
    {
        if (_gallery is null)
        {
            return "dropped: no host shell";
        }
        // The path comes from the module and names a file it wrote under its data directory;
        // anything else (another folder, a link out of it) is not ours to copy.
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "refused: not a path";
        }
        var root = _dataDirectory.EndsWith(Path.DirectorySeparatorChar) ? _dataDirectory : _dataDirectory + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return "refused: outside the data directory";
        }

        var info = new FileInfo(full);
        if (!info.Exists)
        {
            return "refused: no such file";
        }

        if (info.LinkTarget is not null)
        {
            return "refused: a link";
        }

        try
        {
            Directory.CreateDirectory(_gallery);
            var target = Path.Combine(_gallery, info.Name);
            info.CopyTo(target, overwrite: true);
            return method == KeepPhoto ? $"photo kept as {target}" : $"video kept as {target}";
        }
        catch (IOException e)
        {
            return "failed: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            return "failed: " + e.Message;
        }
    }
}
