/*
 * Drives the two-stage sign-in from the form to the start-up event: the partner login checks
 * account and password, then the library login maps the partner's user to the app's user id.
 * InitializeAsync starts a reference server holding one account, points the module at it and
 * builds the form; SignIn fills the fields, presses the button and waits through Settle. Outcomes
 * are read from the message text, the stored user id and the count of StartUp events. One test
 * swaps in a scripted loopback server to produce broken answers, and the last covers the agreement
 * screen without any network.
 */
using System.Numerics;
using System.Text;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.Tests.Support;
using PageLens.Server;

namespace PageLens.Module.Tests.Api;

/// <summary>The partner-library sign-in against the reference server's partner stand-in and library login.</summary>
public sealed class PartnerSignInTests : IAsyncLifetime
{
    private const string Token = "test-partner-token";
    /// <summary>
    /// A fresh GUID gives each test its own data directory, so no run sees another's accounts.
    /// </summary>
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "pagelens-signin-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private ModuleWorld _w = null!;
    private GetlibraryUserData _login = null!;
    private Text _message = null!;
    /// <summary>
    /// Counts StartUp events over the whole test, so a second successful sign-in reads 2, not 1.
    /// </summary>
    private int _startUps;

    public async Task InitializeAsync()
    {
        _server = await ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = _serverData,
            PartnerAccessToken = Token,
            PasswordHashIterations = 1000,
            PartnerAccounts = [new PartnerAccount("R0001", "honey-pot", PartnerUserId: 5001, UserInfoId: 42, Name: "小读者")],
        });
        // Test API unreachable: the member mapping must go to production whatever the switch says.
        _w = new ModuleWorld(productionApi: _server.ApiBaseUrl.ToString(), testApi: $"http://127.0.0.1:{LoopbackServer.FreePort()}/api/");
        _w.Settings.PartnerBaseUrl = _server.PartnerBaseAddress;
        _w.Settings.PartnerAccessToken = Token;
        GameMainInit.GetInstance().InitTest(true);
        EventCenter.AddEventListener(EEvent.StartUp, _ => _startUps++);
        Build();
    }

    public async Task DisposeAsync()
    {
        // The server has to stop before its directory is deleted, or files it still holds open
        // could block the delete.
        _w.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_serverData, recursive: true);
    }

    private EngineHost E => _w.Engine;

    /// <summary>
    /// Builds the form by hand, with the one valid account already typed in, so a test may press
    /// the button without filling the fields. The component's references are assigned before the
    /// first step runs a frame.
    /// </summary>
    private void Build()
    {
        var screen = E.CreateUIObject("Canvas");
        screen.AddComponent<Canvas>();
        InputField Field(string name, string text)
        {
            var o = E.CreateUIObject(name, screen.Transform);
            var f = o.AddComponent<InputField>();
            f.Text = text;
            return f;
        }

        var account = Field("fieldValue", "R0001");
        var password = Field("password", "honey-pot");
        _message = E.CreateUIObject("SigninData", screen.Transform).AddComponent<Text>();
        _login = screen.AddComponent<GetlibraryUserData>();
        _login.fieldValue = account;
        _login.password = password;
        _login.SigninData = _message;
        _w.Step();
    }

    private void SignIn(string account, string password)
    {
        _login.fieldValue!.Text = account;
        _login.password!.Text = password;
        // Cleared so that a message seen afterwards belongs to this attempt and not to the one
        // before.
        _message.Value = "";
        _login.SigninOnCoi();
        Settle();
    }

    /// <summary>Until both stages have had their answers.</summary>
    private void Settle()
    {
        _w.Step();
        // Both conditions are needed because the two stages are separate requests: the flag tells
        // that the component has finished, the pending counts that no request is still out. With
        // no request object in the scene, All is true and only the flag decides.
        _w.PumpUntil(() => !_login.IsSigningIn && _w.Engine.FindObjectsOfType<net.MyWebRequest>().All(s => s.PendingRequests == 0));
        // Extra frames give a late or repeated start-up the chance to show before it is counted.
        _w.Step(2);
    }

    [Fact]
    public void A_member_signs_in_as_the_app_users_id_and_starts_the_module_once()
    {
        SignIn("R0001", "honey-pot");
        Assert.Equal(1, _startUps);
        // The account has partner id 5001 and app user id 42; finding 42 shows that the second
        // stage's answer was stored, not the first's.
        Assert.Equal(42, UesrDataManager.GetInstance().GetUserID());
        Assert.Equal(GetlibraryUserData.SigningIn, _message.Value);
        // Neither the password nor the partner token may appear in any log line.
        Assert.DoesNotContain(_w.Log.Lines, l => l.Contains("honey-pot", StringComparison.Ordinal) || l.Contains(Token, StringComparison.Ordinal));

        // A second press is a second, independent sign-in.
        SignIn("R0001", "honey-pot");
        Assert.Equal(2, _startUps);
    }

    [Theory]
    [InlineData("R0001", "wrong", GetlibraryUserData.WrongPassword)]
    [InlineData("", "", GetlibraryUserData.WrongPassword)]
    [InlineData("nobody", "honey-pot", GetlibraryUserData.WrongPassword)]
    public void A_refused_account_says_so_and_keeps_the_fields(string account, string password, string message)
    {
        SignIn(account, password);
        Assert.Equal(message, _message.Value);
        // The typed text must survive a refusal so that the reader can correct it.
        Assert.Equal((account, password), (_login.fieldValue!.Text, _login.password!.Text));
        Assert.Equal(0, _startUps);
        Assert.Equal(0, UesrDataManager.GetInstance().GetUserID());
    }

    [Fact]
    public void A_wrong_token_is_a_system_error_and_a_missing_one_is_said_plainly_without_a_request()
    {
        // Account and password are right here, so the token alone causes the failure, and it must
        // not be reported as a wrong password.
        _w.Settings.PartnerAccessToken = "not-the-token";
        SignIn("R0001", "honey-pot");
        Assert.Equal(GetlibraryUserData.SystemError, _message.Value);

        _w.Settings.PartnerAccessToken = null;
        SignIn("R0001", "honey-pot");
        Assert.Equal(GetlibraryUserData.NoToken, _message.Value);
        Assert.Contains(_w.Log.Lines, l => l.Contains("no partner access token", StringComparison.Ordinal));
        // Covers both attempts, since the counter is not reset between them.
        Assert.Equal(0, _startUps);
    }

    /// <summary>
    /// The first four rows break the partner stage: a 500 gives the system error, unreadable text
    /// or missing data leaves the message empty, and success:false counts as a wrong password. The
    /// last three pass it with user id 9 and break the library stage: a 500 gives the system error,
    /// while an answer without data, or one that is not JSON, leaves the signing-in text standing.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "ok", GetlibraryUserData.SystemError)]
    [InlineData(200, "<html>", "ok", "")]
    [InlineData(200, """{"success":true}""", "ok", "")]
    [InlineData(200, """{"success":false,"message":"locked"}""", "ok", GetlibraryUserData.WrongPassword)]
    [InlineData(200, """{"success":true,"data":{"userId":9}}""", "500", GetlibraryUserData.SystemError)]
    [InlineData(200, """{"success":true,"data":{"userId":9}}""", "nodata", GetlibraryUserData.SigningIn)]
    [InlineData(200, """{"success":true,"data":{"userId":9}}""", "garbage", GetlibraryUserData.SigningIn)]
    public void Failed_unreadable_or_empty_answers_of_either_stage_end_the_sign_in(int status, string partner, string library, string message)
    {
        using var fake = new LoopbackServer();
        fake.MapText("/open/fu/userauth/login", partner, status);
        // The default arm carries a usable id, 77. In the "ok" rows a start-up would therefore
        // betray that the partner's failure was ignored, and in the "500" row the status alone has
        // to stop the sign-in.
        fake.MapText("/api/userInfoVantorium/login", library switch
        {
            "nodata" => """{"code":"200"}""",
            "garbage" => "not json",
            _ => """{"data":{"id":77}}""",
        }, library == "500" ? 500 : 200);
        _w.Settings.ProductionApiUrl = fake.BaseUrl + "api/";
        // The base address ends in a slash, which is trimmed so that joining the path does not
        // double it.
        _login.url = fake.BaseUrl.TrimEnd('/') + GetlibraryUserData.LoginPath;

        _login.SigninOnCoi();
        Settle();

        Assert.Equal(message, _message.Value);
        Assert.Equal(0, _startUps);
        var first = fake.Requests.First();
        Assert.Equal("Bearer " + Token, first.Headers["Authorization"]);
        Assert.Equal("application/json;charset=UTF-8", first.ContentType);
        // Compared as whole text, so field order and the quoted "1" for type are part of what is
        // checked.
        Assert.Equal("""{"type":"1","fieldValue":"R0001","password":"honey-pot"}""", Encoding.UTF8.GetString(first.Body));
        // Only rows that pass the partner stage send a second request. Its userId is the 9 from
        // the partner's answer, and fields without a value are written as null instead of being
        // left out.
        if (fake.Requests.Count > 1)
        {
            var mapping = Encoding.UTF8.GetString(fake.Requests.Last().Body);
            Assert.StartsWith("{\"userId\":9,\"accountId\":null,", mapping, StringComparison.Ordinal);
            Assert.EndsWith("\"collegeDept\":null}", mapping, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_agree_button_waits_for_the_tick_box_refusing_quits_and_fields_rise_while_edited()
    {
        var screen = E.CreateUIObject("Screen");
        // Kept inactive while the component is wired up, so that every reference is in place when
        // the screen is activated.
        screen.SetActive(false);
        var ui = screen.AddComponent<librarylodeUIManages>();
        var agreement = E.CreateUIObject("strasda", screen.Transform);
        agreement.SetActive(false);
        var agree = E.CreateUIObject("tyi", agreement.Transform);
        var agreeImage = agree.AddComponent<Image>();
        ui.tyi = agree.AddComponent<Button>();
        ui.shifxuanl = E.CreateUIObject("shifxuanl", agreement.Transform).AddComponent<Toggle>();
        // Unticks the box without raising its change event.
        ui.shifxuanl.SetIsOnWithoutNotify(false);
        ui.strasda = agreement;
        ui.fieldValue = E.CreateUIObject("fieldValue", screen.Transform);
        ui.password = E.CreateUIObject("password", screen.Transform);
        screen.SetActive(true);
        _w.Step();

        Assert.Equal(new Vector3(199, -5, 0), ui.fieldValue.Transform.LocalPosition);
        Assert.Equal(new Vector3(199, -98, 0), ui.password.Transform.LocalPosition);
        Assert.False(ui.tyi.Interactable);
        // The disabled look is half transparency; ticking the box brings the image back to opaque
        // white.
        Assert.Equal(0.5f, agreeImage.Color.A);

        ui.dakianexiekyi();
        Assert.True(agreement.ActiveSelf);
        // Setting IsOn raises the change event, and the button follows it in both directions.
        ui.shifxuanl.IsOn = true;
        Assert.True(ui.tyi.Interactable);
        Assert.Equal(new PageLens.Engine.Color(1, 1, 1, 1), agreeImage.Color);
        ui.shifxuanl.IsOn = false;
        Assert.False(ui.tyi.Interactable);
        ui.tongyi();
        Assert.False(agreement.ActiveSelf);

        // Each field rises to y 272 while it is edited and returns to its own resting height
        // afterwards, -5 for the account and -98 for the password; x stays 199.
        ui.fieldValuevoid();
        Assert.Equal(new Vector3(199, 272, 0), ui.fieldValue.Transform.LocalPosition);
        ui.fieldValueshuwanvoid();
        ui.passwordvoid();
        Assert.Equal(new Vector3(199, 272, 0), ui.password.Transform.LocalPosition);
        ui.passwordshuwanvoid();
        Assert.Equal(new Vector3(199, -98, 0), ui.password.Transform.LocalPosition);
        Assert.Equal(new Vector3(199, -5, 0), ui.fieldValue.Transform.LocalPosition);

        // Checked first, so that the quit request seen next can only come from the refusal.
        Assert.False(E.QuitRequested);
        ui.jujie();
        Assert.True(E.QuitRequested);
    }
}
