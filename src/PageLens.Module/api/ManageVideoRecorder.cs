using System.Collections;
using System.Text.Json;
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.api;

/// <summary>Shows the screen-recording controls only to users the production server allows to record.</summary>
public class ManageVideoRecorder : Behaviour
{
    public SceneObject? OBJVideoRecorder;
    public SceneObject? ButtonVideoRecorder;

    private readonly CancellationTokenSource _lifetime = new();

    public class VideoRecorderMessage
    {
        public string? msg;
        public int age;
        public bool recordingScreenPermission;
    }

    protected override void OnCreate() => StartRoutine(AskPermission());

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    private IEnumerator AskPermission()
    {
        // Always production: the recording right is granted there, whatever server the reading uses.
        var url = ModuleRuntime.Settings.ProductionApiUrl + "userInfo/getUserPermission";
        var request = WebExchange.Build(HttpMethod.Get, url);
        var exchange = request is null ? WebExchange.Failed("Not an absolute http(s) address: " + url) : WebExchange.ToMemory(request, _lifetime.Token);
        yield return exchange;

        var result = exchange.Result;
        Engine.Log.Info(result.text ?? string.Empty);
        if (result.isNetworkError || result.isHttpError || result.text is not { } body)
        {
            Engine.Log.Warning("Recording permission not received: " + result.error);
            yield break;
        }

        // Only the one flag matters: other fields of any shape (a null message, an age sent as text) must not
        // hide the controls from a user who may record.
        var message = new VideoRecorderMessage();
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Engine.Log.Warning("Recording permission not understood: the answer is not a JSON object");
                yield break;
            }

            message.recordingScreenPermission = document.RootElement.TryGetProperty("recordingScreenPermission", out var flag)
                && flag.ValueKind == JsonValueKind.True;
        }
        catch (JsonException ex)
        {
            Engine.Log.Warning("Recording permission not understood: " + ex.Message);
            yield break;
        }

        Engine.Log.Info("recordingScreenPermission " + message.recordingScreenPermission);
        OBJVideoRecorder?.SetActive(message.recordingScreenPermission);
        ButtonVideoRecorder?.SetActive(message.recordingScreenPermission);
    }
}
