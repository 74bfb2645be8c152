/*
 * Fetches bundles, sounds and pictures and turns the received bytes into engine objects before
 * calling back. The public methods start the request or the file load at once and pass it to a
 * routine, which waits for it to finish; the request routines then take their exchange out of the
 * shared in-flight set and decode the body. A bundle meant for storage goes further: it is
 * downloaded to a staged file, loaded, checked against the request and the stored copy, and only
 * then moved over the target. Failed requests end differently by kind: bundle callbacks receive
 * null, sound callbacks are not run, and pictures go through CompleteTexture, which the subclass
 * defines.
 */
using System.Collections;
using PageLens.Engine.Audio;
using PageLens.Engine.Content;
using PageLens.Engine.Media;
using PageLens.Module.core;

namespace PageLens.Module.net;

public abstract partial class WebRequestService
{
    public void GetArAssetBundle(string url, string downloadFilePathAndName, string name, string type, Action<ContentBundle?, string>? callback)
    {
        // TryJoin stands first so that target and refusal are set whichever condition leads into
        // the branch. An empty refusal therefore means that only the callback was missing, and the
        // request is still sent; a refused name sends nothing.
        if (!TryJoin(downloadFilePathAndName, name, type, out var target, out var refusal) || callback is null)
        {
            // Nothing will be stored: the bundle is only loaded, from memory.
            var exchange = refusal.Length > 0 ? WebExchange.Failed(refusal) : Send(HttpMethod.Get, url);
            StartRoutine(BundleDownloadRoutine(exchange, url, target, name, callback));
            return;
        }

        // Streamed to a file beside the target, so memory never holds the body while it arrives; the stored
        // copy is replaced only by a bundle that loaded from that file.
        var staged = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".", "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".part");
        // For a target "room.ab" the staged name is ".room.ab.", 32 hex digits and ".part". The
        // GUID keeps two downloads of the same bundle from writing to one file, and the shared
        // folder lets the final move be a rename instead of a copy.
        StartRoutine(StagedBundleRoutine(Download(url, staged), url, target, staged, name, callback));
    }

    public void GetLoadArAssetBundle(string url, string name, Action<ContentBundle?, string> callback)
    {
        // Thrown to the caller here, before any load begins; inside the routine it would surface
        // only once the routine ran.
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(BundleLoadRoutine(ModuleRuntime.Bundles.LoadFromFileAsync(url), name, callback));
    }

    public void GetAssetBundle(string url, Action<ContentBundle?>? callback)
    {
        StartRoutine(AssetBundleRoutine(Send(HttpMethod.Get, url), url, callback));
    }

    public void GetAudioClip(string url, Action<AudioClip>? callback, AudioType audioType)
    {
        StartRoutine(AudioRoutine(Send(HttpMethod.Get, url), url, callback, audioType));
    }

    public void GetTexture(string url, Action<Sprite?>? callback)
    {
        StartRoutine(TextureRoutine(Send(HttpMethod.Get, url), url, callback));
    }

    /// <summary>What this twin does with a finished picture request.</summary>
    private protected abstract void CompleteTexture(WebRequestResult result, Sprite? sprite, Action<Sprite?>? callback);

    /// <summary>
    /// Polls frame by frame instead of yielding the exchange, because progress has to be reported
    /// while the transfer runs. The loop ends without a last report, so a display must not count on
    /// seeing a final value.
    /// </summary>
    private IEnumerator BundleDownloadRoutine(WebExchange exchange, string url, string target, string name, Action<ContentBundle?, string>? callback)
    {
        while (!exchange.IsDone)
        {
            ReportBundleDownloadProgress(exchange.Progress);
            yield return null;
        }

        Untrack(exchange);
        var result = exchange.Result;
        var bundle = result.isNetworkError || result.isHttpError ? null : ModuleRuntime.Bundles.LoadFromBytes(result.data, url);
        bundle = BindToRequest(bundle, target);
        if (callback is null)
        {
            yield break;
        }

        // Only a bundle that loaded (signature and hashes checked) is kept on disk; a failed answer must not
        // replace the copy already there.
        if (bundle is not null && result.data is { } bytes)
        {
            Engine.Log.Info("存储前地址" + target);
            if (!TryWriteFile(target, bytes, out var error))
            {
                // Kept in memory only, the bundle would count as current for a copy that is not on disk.
                Engine.Log.Error($"Could not store '{target}': {error}");
                bundle.Unload(false);
                bundle = null;
            }
        }

        callback(bundle, name);
    }

    /// <summary>
    /// The order matters: load from the staged file, compare with the stored copy, then move.
    /// Moving first would make the version check in BindToRequest read the new file as the stored
    /// one. Whatever fails on the way leaves bundle null, and the callback still runs once with
    /// that null.
    /// </summary>
    private IEnumerator StagedBundleRoutine(WebExchange exchange, string url, string target, string staged, string name, Action<ContentBundle?, string> callback)
    {
        while (!exchange.IsDone)
        {
            ReportBundleDownloadProgress(exchange.Progress);
            yield return null;
        }

        Untrack(exchange);
        var result = exchange.Result;
        ContentBundle? bundle = null;
        if (!result.isNetworkError && !result.isHttpError)
        {
            // Loaded in the frame the download ends, as a bundle held in memory was.
            byte[]? bytes = null;
            try
            {
                // The request succeeded, but the file can still be unreadable; bytes then stays
                // null and the bundle counts as not received.
                bytes = File.ReadAllBytes(staged);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Bundle {Path.GetFileName(target)} not received: {ex.Message}");
            }

            bundle = BindToRequest(bytes is null ? null : ModuleRuntime.Bundles.LoadFromBytes(bytes, url), target);
        }

        if (bundle is not null)
        {
            Engine.Log.Info("存储前地址" + target);
            if (!TryMove(staged, target, out var error))
            {
                // Kept in memory only, the bundle would count as current for a copy that is not on disk.
                Engine.Log.Error($"Could not store '{target}': {error}");
                bundle.Unload(false);
                bundle = null;
            }
        }

        // Runs after success and failure alike. Once the move has succeeded nothing is left under
        // this name, and File.Delete accepts a missing file without throwing.
        TryDelete(staged);
        callback(bundle, name);
    }

    /// <summary>
    /// Replaces an existing target. Only I/O and access errors become a false return with a
    /// message; other exceptions pass through to the routine.
    /// </summary>
    private static bool TryMove(string from, string to, out string error)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover is swept at the next start.
        }
    }

    /// <summary>
    /// A valid signature only says the publisher made the bundle, not that it is the one asked for:
    /// its manifest must name the requested file, and it must not be older than the stored copy.
    /// </summary>
    private ContentBundle? BindToRequest(ContentBundle? bundle, string target)
    {
        if (bundle is null)
        {
            return null;
        }

        var file = Path.GetFileName(target);
        string? refusal = null;
        // The comparison is case-sensitive: a manifest naming "Room.ab" does not satisfy a request
        // for "room.ab". A manifest without a name is refused as well.
        if (!string.Equals(bundle.Manifest.File, file, StringComparison.Ordinal))
        {
            refusal = bundle.Manifest.File is null ? "its manifest names no file" : $"it was published as {bundle.Manifest.File}";
        }
        else if (BundleManifest.Peek(target) is { } stored && bundle.Manifest.Version < stored.Version)
        {
            // Only a strictly lower version is refused. With version 5 stored, 4 is dropped while
            // 5 is accepted again; when Peek yields nothing, there is no version to compare and
            // the bundle passes.
            refusal = $"its version {bundle.Manifest.Version} is older than the stored copy's {stored.Version}";
        }

        if (refusal is null)
        {
            return bundle;
        }

        Engine.Log.Error($"Bundle {file} refused: {refusal}; the stored copy stays");
        bundle.Unload(true);
        return null;
    }

    /// <summary>
    /// Local loads are not exchanges, so there is nothing to untrack, and the loaded bundle is
    /// passed on without the name and version check of BindToRequest.
    /// </summary>
    private IEnumerator BundleLoadRoutine(BundleLoadOperation load, string name, Action<ContentBundle?, string> callback)
    {
        while (!load.IsDone)
        {
            ReportBundleLoadProgress(load.Progress);
            yield return null;
        }

        callback(load.Bundle, name);
    }

    /// <summary>
    /// Nothing is stored and no target name is known here, so BindToRequest is not involved. The
    /// exchange itself is yielded, since this path reports no progress.
    /// </summary>
    private IEnumerator AssetBundleRoutine(WebExchange exchange, string url, Action<ContentBundle?>? callback)
    {
        yield return exchange;
        Untrack(exchange);
        var result = exchange.Result;
        var bundle = result.isNetworkError || result.isHttpError ? null : ModuleRuntime.Bundles.LoadFromBytes(result.data, url);
        callback?.Invoke(bundle);
    }

    /// <summary>
    /// The callback runs only with a decoded clip; a failed request or an undecodable body ends in
    /// a warning, so a caller waiting for the sound gets no signal.
    /// </summary>
    private IEnumerator AudioRoutine(WebExchange exchange, string url, Action<AudioClip>? callback, AudioType audioType)
    {
        yield return exchange;
        Untrack(exchange);
        var result = exchange.Result;
        try
        {
            if (result.isNetworkError || result.isHttpError || result.data is not { } bytes)
            {
                Engine.Log.Warning($"Sound {url} not received: {result.error}");
                yield break;
            }

            AudioClip clip;
            try
            {
                // Types other than WAV and OGGVORBIS go to the general decoder. The clip is named
                // after the last part of the address, so "sounds/ding.wav" gives "ding".
                clip = audioType switch
                {
                    AudioType.WAV => WavDecoder.Decode(Path.GetFileNameWithoutExtension(url), bytes),
                    AudioType.OGGVORBIS => OggDecoder.Decode(Path.GetFileNameWithoutExtension(url), bytes),
                    _ => AudioClip.Decode(Path.GetFileNameWithoutExtension(url), bytes),
                };
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException or EndOfStreamException)
            {
                Engine.Log.Warning($"Sound {url} does not decode as {audioType}: {ex.Message}");
                yield break;
            }

            // Outside the inner try, so an exception thrown by the callback is not logged as a
            // decoding failure.
            callback?.Invoke(clip);
        }
        finally
        {
            // Reached by both early exits and also when the callback throws, so the encoded body
            // is dropped once the clip has been made or given up.
            result.Release();
        }
    }

    /// <summary>
    /// CompleteTexture is called for failures too, with a null sprite. A decoding error is written
    /// into the result first, so the subclass can tell failure from the result's flags alone, even
    /// if the server answered with success.
    /// </summary>
    private IEnumerator TextureRoutine(WebExchange exchange, string url, Action<Sprite?>? callback)
    {
        yield return exchange;
        Untrack(exchange);
        var result = exchange.Result;
        Sprite? sprite = null;
        if (!result.isNetworkError && !result.isHttpError && result.data is { } bytes)
        {
            try
            {
                var image = Image.DecodePng(bytes);
                image.Name = Path.GetFileNameWithoutExtension(url);
                // A pivot of 0.5, 0.5 is the middle of the picture.
                sprite = new Sprite(image, pivot: new System.Numerics.Vector2(0.5f, 0.5f));
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
            {
                // A body that is not a picture is a failed request for the caller.
                result.isNetworkError = true;
                result.error = "Picture does not decode: " + ex.Message;
            }
        }

        CompleteTexture(result, sprite, callback);
    }

    /// <summary>
    /// Writes the bytes under a unique name beside the target and then renames, so an interrupted
    /// write cannot leave a half-written target. The cleanup finds nothing after a successful move,
    /// and its own I/O errors are swallowed so that they do not hide the outcome.
    /// </summary>
    private static bool TryWriteFile(string target, byte[] bytes, out string error)
    {
        var partial = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, target, overwrite: true);
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        finally
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
