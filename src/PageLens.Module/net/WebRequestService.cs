using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.net;

/// <summary>
/// HTTP requests, file downloads and bundle loads as routines on a scene object. The result reaches the callback
/// on the frame thread; nothing is retried, and a transfer fails only when it breaks, stalls or
/// outgrows the download limit. Destroying the object abandons whatever is in flight:
/// those callbacks never run.
/// </summary>
public abstract partial class WebRequestService : Behaviour
{
    private readonly HashSet<WebExchange> _inFlight = new();
    private readonly CancellationTokenSource _lifetime = new();

    /// <summary>Requests started by this object and not yet noticed as complete.</summary>
    public int PendingRequests => _inFlight.Count;

    /// <summary>Completes when every request in flight has finished in the background (callbacks still wait for a frame).</summary>
    internal Task WhenIdle() => Task.WhenAll(_inFlight.Select(e => e.Completion).ToArray());

    protected static T GetOrCreate<T>(ref T? stored) where T : WebRequestService
    {
        if (stored is null || stored.IsDestroyed || stored.SceneObject.IsDestroyed || !ReferenceEquals(stored.Engine, ModuleRuntime.RequireEngine()))
        {
            var holder = ModuleRuntime.RequireEngine().CreateObject(typeof(T).Name);
            stored = holder.AddComponent<T>();
        }

        return stored;
    }

    public void Get(string url, Action<WebRequestResult>? callback)
    {
        StartRoutine(GetRoutine(Send(HttpMethod.Get, url), callback));
    }

    public void Posts(string serverURL, object Foremjson, Action<WebRequestResult>? callback)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Foremjson?.ToString() ?? string.Empty));
        // Sent exactly as written: the framework's own formatting would add a blank after the semicolon.
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=UTF-8");
        StartRoutine(ResultRoutine(Send(HttpMethod.Post, serverURL, content), callback));
    }

    public void Post(string serverURL, List<IMultipartFormSection> formSections, Action<WebRequestResult>? callback)
    {
        var form = new MultipartFormDataContent();
        foreach (var section in formSections)
        {
            var part = new ByteArrayContent(section.sectionData);
            if (section.contentType is { } type)
            {
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            }

            var name = section.sectionName ?? string.Empty;
            if (section.fileName is { } file)
            {
                form.Add(part, name, file);
            }
            else
            {
                form.Add(part, name);
            }
        }

        StartRoutine(ResultRoutine(Send(HttpMethod.Post, serverURL, form), callback));
    }

    public void DownloadFile(string url, string downloadFilePathAndName, Action<WebRequestResult>? callback)
    {
        StartRoutine(ResultRoutine(Download(url, downloadFilePathAndName), callback));
    }

    public void DownRecoTargets(string url, string downloadFilePathAndName, string name, string type, Action<WebRequestResult>? callback)
    {
        var exchange = TryJoin(downloadFilePathAndName, name, type, out var target, out var refusal)
            ? Download(url, target, DatasetCheck(type))
            : WebExchange.Failed(refusal);
        StartRoutine(ResultRoutine(exchange, callback));
    }

    public void GetDownloadFengmian(string url, string downloadFilePathAndName, string name, string type, Action<WebRequestResult>? callback)
    {
        var exchange = TryJoin(downloadFilePathAndName, name, type, out var target, out var refusal)
            ? Download(url, target, DatasetCheck(type))
            : WebExchange.Failed(refusal);
        StartRoutine(FengmianRoutine(exchange, downloadFilePathAndName + "/" + name, callback));
    }

    public void UploadByPut(string url, byte[] contentBytes, Action<bool>? callback)
    {
        var content = new ByteArrayContent(contentBytes);
        StartRoutine(UploadRoutine(Send(HttpMethod.Put, url, content), callback));
    }

    /// <summary>How this twin shows a bundle download's progress, every frame while it runs.</summary>
    protected abstract void ReportBundleDownloadProgress(float progress);

    /// <summary>How this twin shows a local bundle load's progress, every frame while it runs.</summary>
    protected abstract void ReportBundleLoadProgress(float progress);

    protected override void OnDestroy()
    {
        // Nobody is left to hear the answers: stop the transfers and drop their partial files.
        _lifetime.Cancel();
        foreach (var exchange in _inFlight)
        {
            exchange.Cancel();
        }

        _lifetime.Dispose();
    }

    private WebExchange Send(HttpMethod method, string? url, HttpContent? content = null)
    {
        if (IsDestroyed)
        {
            content?.Dispose();
            return WebExchange.Failed("The web service object has been destroyed");
        }

        var request = WebExchange.Build(method, url, content);
        if (request is null)
        {
            return WebExchange.Failed($"Cannot send to '{url}': not an absolute http(s) address");
        }

        return Track(WebExchange.ToMemory(request, _lifetime.Token, Limits));
    }

    /// <summary>
    /// A dataset file is checked when it has arrived, off the frame thread, before it may replace the
    /// stored one: the archive's signature, sizes and hashes, or the description's shape.
    /// </summary>
    private static Func<string, string?>? DatasetCheck(string type)
    {
        var publisher = ModuleRuntime.Bundles.Trust;
        Action<string>? check = type.ToLowerInvariant() switch
        {
            ".dat" => path => PageLens.Tracking.Datasets.DatasetLoader.VerifyArchive(path, publisher),
            ".xml" => PageLens.Tracking.Datasets.DatasetDescription.CheckShape,
            _ => null,
        };
        if (check is null)
        {
            return null;
        }

        return path =>
        {
            try
            {
                check(path);
                return null;
            }
            catch (PageLens.Tracking.Datasets.DatasetLoadException e)
            {
                return "The dataset file was refused: " + e.Message.Replace(path, "the download", StringComparison.Ordinal);
            }
        };
    }

    private WebExchange Download(string? url, string target, Func<string, string?>? verify = null)
    {
        if (IsDestroyed)
        {
            return WebExchange.Failed("The web service object has been destroyed");
        }

        var request = WebExchange.Build(HttpMethod.Get, url);
        if (request is null)
        {
            return WebExchange.Failed($"Cannot download '{url}': not an absolute http(s) address");
        }

        return Track(WebExchange.ToFile(request, target, _lifetime.Token, Limits, verify));
    }

    private static TransferLimits Limits => new(ModuleRuntime.Settings.MaxDownloadBytes, ModuleRuntime.Settings.DownloadStallTimeout);

    private WebExchange Track(WebExchange exchange)
    {
        _inFlight.Add(exchange);
        return exchange;
    }

    private void Untrack(WebExchange exchange) => _inFlight.Remove(exchange);

    /// <summary>
    /// Joins the caller's folder with a file name; both come from download addresses. The name must stay a single
    /// plain file name and the result inside the persistent data directory: taken from outside input, a separator
    /// or ".." would otherwise let a download land anywhere.
    /// </summary>
    private bool TryJoin(string folder, string name, string type, out string target, out string refusal)
    {
        var file = name + type;
        target = folder + "/" + file;
        refusal = string.Empty;
        if (!SafePath.IsPlainFileName(file))
        {
            refusal = $"Refused file name '{file}': it must be a plain file name";
        }
        else if (!IsInsideDataDirectory(target))
        {
            refusal = $"Refused '{target}': it is outside the data directory";
        }
        else
        {
            return true;
        }

        Engine.Log.Error(refusal);
        return false;
    }

    private bool IsInsideDataDirectory(string path)
    {
        var root = Path.GetFullPath(Engine.PersistentDataPath);
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(prefix, StringComparison.Ordinal);
    }

    private IEnumerator GetRoutine(WebExchange exchange, Action<WebRequestResult>? callback)
    {
        yield return exchange;
        Untrack(exchange);
        try
        {
            callback?.Invoke(exchange.Result);
        }
        finally
        {
            // The body of a Get is not kept once its callback has read it.
            exchange.Result.Release();
        }
    }

    private IEnumerator ResultRoutine(WebExchange exchange, Action<WebRequestResult>? callback)
    {
        yield return exchange;
        Untrack(exchange);
        callback?.Invoke(exchange.Result);
    }

    private IEnumerator FengmianRoutine(WebExchange exchange, string datasetPath, Action<WebRequestResult>? callback)
    {
        yield return exchange;
        Untrack(exchange);
        RecoDefine.path = datasetPath;
        Engine.Log.Info(datasetPath);
        callback?.Invoke(exchange.Result);
    }

    private IEnumerator UploadRoutine(WebExchange exchange, Action<bool>? callback)
    {
        yield return exchange;
        Untrack(exchange);
        var result = exchange.Result;
        callback?.Invoke(!result.isNetworkError && !result.isHttpError);
    }
}
