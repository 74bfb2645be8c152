/*
 * Runs complete app sessions in the test process and judges them from outside, by exit code,
 * captured output and saved screenshots. Each test goes through Run, which adds the headless
 * arguments, loads and validates the settings and starts the session. Scripted tests first write
 * their steps to a file and pass its path. The last two tests supply their own server and module
 * callbacks through AppParts to see what the session hands over.
 */
using PageLens.App.Hosting;
using PageLens.Engine;
using PageLens.Engine.Media;

namespace PageLens.App.Tests;

/// <summary>Whole app sessions without a window: the engine, the demo scene, scripts and the seams.</summary>
public sealed class HeadlessSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-session-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Task<int> Run(AppParts? parts, params string[] args)
    {
        // Data and screenshots go under this test's own directory, so sessions share no saved
        // state and Dispose clears it all.
        var all = new List<string>(args) { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--screenshots", Path.Combine(_dir, "shots") };
        var settings = AppSettings.Load(AppCommandLine.Parse(all), AppContext.BaseDirectory);
        // Settings that fail validation stop the test here, so a usage exit code seen by a caller
        // comes from the session itself, as with an unknown scene or a script that does not parse.
        Assert.Empty(settings.Validate());
        return AppSession.RunAsync(settings, AppContext.BaseDirectory, parts ?? new AppParts(), _out, _err);
    }

    private string Script(string json)
    {
        var path = Path.Combine(_dir, Guid.NewGuid() + ".json");
        // The file has to exist before Run is called, since validation rejects a script path that
        // is not found.
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task A_headless_script_clicks_through_the_demo_and_saves_software_frames()
    {
        var script = Script("""
            [{"waitFor": "Canvas/TurnButton"}, {"screenshot": "before"}, {"click": "Canvas/TurnButton"}, {"frames": 2},
             {"screenshot": "after"}, {"quit": true}]
            """);
        int code = await Run(null, "--scene", "Demo", "--script", script, "--width", "800", "--height", "450");
        // The captured error text is the failure message, so a failed run shows what the session
        // reported and not just a wrong code.
        Assert.True(code == ExitCodes.Ok, _err.ToString());
        var before = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "before.png")));
        var after = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "after.png")));
        Assert.Equal((800, 450), (before.Width, before.Height));
        // The guide mask covers the corner before the click and is gone after it.
        var dark = before.GetPixel32(20, 20);
        var paper = after.GetPixel32(20, 20);
        // The masked pixel only has to be dark, with red below 100, while the uncovered one must
        // match its colour exactly.
        Assert.True(dark.R < 100, $"masked: {dark}");
        Assert.Equal((0xFB, 0xF3, 0xE4), (paper.R, paper.G, paper.B));
        Assert.Contains("ran to its end", _out.ToString());
    }

    [Fact]
    public async Task A_headless_wait_lasts_real_seconds_while_its_frames_are_simulated()
    {
        var script = Script("""[{"wait": 0.5}, {"quit": true}]""");
        var started = DateTime.UtcNow;
        // No frame limit is passed, so the number of simulated frames that fit into the wait does
        // not matter. Only a lower bound is checked, as a slow machine may take longer.
        int code = await Run(null, "--scene", "Demo", "--script", script);
        Assert.True(code == ExitCodes.Ok, _err.ToString());
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.5), "the wait ended before half a second had passed");
    }

    [Theory]
    [InlineData("""[{"click": "Canvas/Missing"}]""", ExitCodes.ScriptIncomplete, "Canvas/Missing")]
    [InlineData("""[{"frames": 1000}]""", ExitCodes.ScriptIncomplete, "--frames")]
    [InlineData("""[{"teleport": 1}]""", ExitCodes.Usage, "unknown field")]
    public async Task Scripts_that_cannot_finish_or_do_not_parse_say_so(string json, int expected, string message)
    {
        // The limit of 30 frames cuts the 1000-frame step short, which counts as an incomplete
        // script and names the option responsible. An unknown field is a usage error instead.
        int code = await Run(null, "--script", Script(json), "--frames", "30");
        Assert.Equal(expected, code);
        Assert.Contains(message, _err.ToString());
    }

    [Fact]
    public async Task An_unknown_scene_is_a_usage_error()
    {
        Assert.Equal(ExitCodes.Usage, await Run(null, "--scene", "NoSuchScene", "--frames", "3"));
        Assert.Contains("NoSuchScene", _err.ToString());
    }

    [Fact]
    public async Task The_module_seam_gets_the_engine_and_host_and_its_close_call_ends_the_run()
    {
        ModuleContext? context = null;
        var parts = new AppParts
        {
            StartEmbeddedServer = (_, _, _) => Task.FromResult<string?>("http://127.0.0.1:5099/"),
            StartModule = ctx =>
            {
                context = ctx;
                ctx.Engine.AddFrameStage(FrameStage.HostMessages, () =>
                {
                    // The stage runs on every frame, so the equality test makes the close call
                    // happen once; Single() below relies on that.
                    if (ctx.Engine.FrameCount == 5)
                    {
                        ctx.Engine.HostBridge.CallHost("CloseUnity", "");
                    }
                });
            },
        };
        // The limit of 600 ends the run even if the close call is ignored. Reaching a limit
        // without a script also returns Ok, so the exit code alone proves little: the final frame
        // count of 5 shows that the call ended the session.
        int code = await Run(parts, "--frames", "600");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.NotNull(context);
        Assert.Equal("http://127.0.0.1:5099/", context!.ServerUrl);
        Assert.Equal(5UL, context.Engine.FrameCount);
        Assert.Equal("CloseUnity", context.Host.Calls.Single().Method);
        Assert.Contains("host call CloseUnity", _out.ToString());
    }

    [Fact]
    public async Task A_given_server_is_used_instead_of_the_embedded_one()
    {
        bool started = false;
        string? url = null;
        var parts = new AppParts
        {
            StartEmbeddedServer = (_, _, _) => { started = true; return Task.FromResult<string?>("http://127.0.0.1:1/"); },
            StartModule = ctx => url = ctx.ServerUrl,
        };
        // The stub server would return a different address from the one given here, so both the
        // flag and the captured URL reveal a session that started it anyway.
        Assert.Equal(ExitCodes.Ok, await Run(parts, "--server", "http://127.0.0.1:8080/", "--frames", "2"));
        Assert.False(started);
        Assert.Equal("http://127.0.0.1:8080/", url);
    }
}
