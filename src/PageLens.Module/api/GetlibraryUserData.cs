/*
 * Signs a library member in through two servers. SigninOnCoi starts the Post coroutine, which
 * sends the account and password to the partner platform and passes the result to Answer. Answer
 * posts the partner user id to the production server, whose reply reaches
 * WebinsertlibraryUserDatalog; that stores the app's user id and sends StartUp. A failure at any
 * step ends the chain there, so StartUp follows only a complete sign-in.
 */
using System.Collections;
using System.Text;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.api;

/// <summary>
/// The partner-library sign-in: the partner platform checks the account and password, then the app server maps
/// the member to the app's own user id, which becomes the current user before the module starts.
/// </summary>
public class GetlibraryUserData : Behaviour
{
    public const string LoginPath = "/open/fu/userauth/login";
    public const string SystemError = "系统错误请重新启动或者检查网络";
    public const string WrongPassword = "用户名密码错误登录失败";
    public const string SigningIn = "登录中请稍后";
    public const string NoToken = "合作图书馆登录尚未配置，请联系图书馆";

    /// <summary>
    /// A value already set before OnCreate wins over the configured partner address.
    /// </summary>
    public string url = string.Empty;
    public InputField? fieldValue;
    public InputField? password;
    public Text? SigninData;
    public Button? SigninButton;
    public Action<WebRequestResult>? WebinsertlibraryUserData;

    /// <summary>
    /// Cancelled when the component is destroyed, which ends a partner request still under way.
    /// </summary>
    private readonly CancellationTokenSource _lifetime = new();
    /// <summary>
    /// A count rather than a flag: if two logins overlap, the first to finish lowers it from 2 to 1
    /// and IsSigningIn stays true.
    /// </summary>
    private int _stageOneRunning;

    /// <summary>A partner login (stage 1) is still waiting for its answer.</summary>
    public bool IsSigningIn => _stageOneRunning > 0;

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(url) && ModuleRuntime.Settings.PartnerBaseUrl is { Length: > 0 } partner)
        {
            // Trimming keeps a base address that ends in slashes from doubling the one LoginPath
            // starts with.
            url = partner.TrimEnd('/') + LoginPath;
        }
    }

    protected override void OnDestroy()
    {
        // Cancel has to come before Dispose, because cancelling a disposed source throws.
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    /// <summary>
    /// Missing input fields count as empty text, so the request is still sent and the partner
    /// platform decides.
    /// </summary>
    public void SigninOnCoi()
    {
        var body = new libraryUserData
        {
            type = "1",
            fieldValue = fieldValue?.Text ?? string.Empty,
            password = password?.Text ?? string.Empty,
        };
        StartRoutine(Post(url, JsonMapper.ToJson(body)));
    }

    /// <summary>Stage 1: the partner platform's login, with its bearer token.</summary>
    public IEnumerator Post(string url, string json)
    {
        _stageOneRunning++;
        try
        {
            // Null means nothing was sent and Send has already told the user why; the finally
            // block still lowers the count on this early exit.
            var exchange = Send(url, json);
            if (exchange is null)
            {
                yield break;
            }

            // The coroutine waits here until the exchange is done; Result is read only afterwards.
            yield return exchange;
            Answer(exchange.Result);
        }
        finally
        {
            _stageOneRunning--;
        }
    }

    /// <summary>
    /// Builds and starts the partner request. Returns null, after logging and showing a message,
    /// when the token is missing or the address is unusable.
    /// </summary>
    private WebExchange? Send(string url, string json)
    {
        if (ModuleRuntime.Settings.PartnerAccessToken is not { Length: > 0 } token)
        {
            Engine.Log.Error("Partner sign-in: no partner access token is configured (PAGELENS_Module__PartnerAccessToken)");
            Say(NoToken);
            return null;
        }

        var request = WebExchange.Build(HttpMethod.Post, url, new ByteArrayContent(Encoding.UTF8.GetBytes(json)));
        if (request is null)
        {
            Engine.Log.Error($"Partner sign-in: the partner login address '{url}' is not an http(s) address");
            Say(SystemError);
            return null;
        }

        // Byte content carries no content type of its own, so it is set here; skipping validation
        // keeps the text exactly as written.
        request.Content!.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=UTF-8");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return WebExchange.ToMemory(request, _lifetime.Token);
    }

    /// <summary>
    /// Checks the answer from the outside in: transport, JSON, the success flag, then the member
    /// record. Only an answer that passes all four goes on to stage 2.
    /// </summary>
    private void Answer(WebRequestResult result)
    {
        if (result.isNetworkError || result.isHttpError)
        {
            Engine.Log.Warning($"Partner sign-in failed: {result.responseCode} {result.error}");
            Say(SystemError);
            return;
        }

        if (!JsonMapper.TryFromJson<SetlibraryUserDataRoot>(result.text, out var answer, out var error) || answer is null)
        {
            Engine.Log.Warning("Partner sign-in answer not understood: " + error);
            return;
        }

        // A refused login arrives as a normal answer with success false, so it gets its own
        // message instead of the system error.
        if (!answer.success)
        {
            Say(WrongPassword);
            return;
        }

        if (answer.data is not { } member)
        {
            Engine.Log.Warning("Partner sign-in answer has no member record");
            return;
        }

        Say(SigningIn);
        // Only the user id is copied; the other member fields keep their defaults.
        var model = new SetlibraryUserDataModel { userId = member.userId };
        var body = FieldSerializer.ToJson(model);
        Engine.Log.Info(result.text ?? string.Empty);
        Engine.Log.Info(answer.success.ToString());
        Engine.Log.Info(member.userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Engine.Log.Info(body);

        // The member mapping lives on the production server only, whichever environment the host chose.
        if (ModuleRuntime.Settings.ProductionApiUrl is not { Length: > 0 } production)
        {
            Engine.Log.Error("Partner sign-in: no production API address is configured");
            Say(SystemError);
            return;
        }

        // A handler assigned earlier is kept, and must then store the user id and send StartUp
        // itself.
        WebinsertlibraryUserData ??= WebinsertlibraryUserDatalog;
        MyWebRequest.Instance.Posts(production + UrlPath.libraryUserData, body, WebinsertlibraryUserData);
    }

    /// <summary>Stage 2's answer: the app's user id for the member.</summary>
    public void WebinsertlibraryUserDatalog(WebRequestResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.isNetworkError || result.isHttpError)
        {
            Engine.Log.Warning($"Library login failed: {result.responseCode} {result.error}");
            Say(SystemError);
            return;
        }

        Engine.Log.Info(result.text ?? string.Empty);
        if (!JsonMapper.TryFromJson<SetlibraryUserIDDataRoot>(result.text, out var answer, out var error) || answer?.data is not { } user)
        {
            Engine.Log.Warning("Library login answer not understood: " + (error ?? "no data"));
            return;
        }

        // The id is stored before StartUp goes out, so listeners to that event already read the
        // new user.
        UesrDataManager.GetInstance().SetUserID(user.id);
        Engine.Log.Info("用户ID " + user.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EventCenter.SendEvent(new Events(EEvent.StartUp, null));
    }

    /// <summary>
    /// Does nothing when no status text is attached, so sign-in also works without one.
    /// </summary>
    private void Say(string text)
    {
        if (SigninData is not null)
        {
            SigninData.Value = text;
        }
    }
}
