/*
 * Checks how command-line arguments become usable settings in three stages. The parser yields
 * setting pairs and a list of errors, loading merges those pairs with environment variables and a
 * settings file found in a given directory, and validation lists the values that cannot be used.
 * Mistakes come back as text, so the tests look for a fragment of a message instead of catching an
 * exception. Tests that load settings use a fresh temporary directory, which holds a settings file
 * only if the test writes one.
 */
namespace PageLens.App.Tests;

public class CommandLineAndSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-settings-").FullName;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this removes only the directory of the
    /// case that just ended.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Help_lists_every_option()
    {
        var help = AppCommandLine.HelpText();
        // The loop walks the parser's own option table, so an option added there must also appear
        // in the help text.
        foreach (var option in AppCommandLine.Options)
        {
            Assert.Contains(option.Switch, help);
        }

        Assert.Contains("xvfb-run", help);
        Assert.True(AppCommandLine.Parse(["--help"]).Help);
        Assert.True(AppCommandLine.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5" }, new[] { "--Headless=true", "--Frames=5" })]
    [InlineData(new[] { "--frames=7", "--headless", "false" }, new[] { "--Frames=7", "--Headless=false" })]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--headless" }, new[] { "--DataDir=/tmp/x", "--Headless=true" })]
    [InlineData(new[] { "--SCENE", "Demo" }, new[] { "--Scene=Demo" })]
    public void Flags_and_values_become_settings_pairs(string[] args, string[] pairs)
    {
        // A flag with no value becomes true: in "--headless --frames 5" the next switch is left to
        // be parsed as its own option. Switches match in any letter case, but the pair carries the
        // setting's own spelling, and pairs keep the order of the arguments.
        var parsed = AppCommandLine.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Equal(pairs, parsed.Pairs);
    }

    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--script", "--headless" }, "needs a value")]
    [InlineData(new[] { "--headless=maybe" }, "true or false")]
    public void Mistakes_are_reported_not_guessed(string[] args, string message)
    {
        // A switch is not accepted as another option's value, so "--script --headless" reports a
        // missing value instead of a script named "--headless".
        var parsed = AppCommandLine.Parse(args);
        Assert.Contains(parsed.Errors, e => e.Contains(message));
    }

    [Fact]
    public void Command_line_beats_environment_beats_settings_file()
    {
        File.WriteAllText(Path.Combine(_dir, AppSettings.FileName), """{"Width": 1000, "Height": 600, "Scene": "FromFile", "Camera": "file-cam"}""");
        Environment.SetEnvironmentVariable("PAGELENS_HEIGHT", "700");
        Environment.SetEnvironmentVariable("PAGELENS_SCENE", "FromEnv");
        try
        {
            var s = AppSettings.Load(AppCommandLine.Parse(["--scene", "FromArgs"]), _dir);
            Assert.Equal(1000, s.Width);           // file only
            Assert.Equal(700, s.Height);           // environment over file
            Assert.Equal("FromArgs", s.Scene);     // command line over both
            Assert.Equal("file-cam", s.Camera);
            Assert.Equal("test", s.Edition);       // built-in default
        }
        finally
        {
            // Null deletes the variable. Environment variables belong to the whole process, so
            // without this, settings loaded by later tests would pick up these values.
            Environment.SetEnvironmentVariable("PAGELENS_HEIGHT", null);
            Environment.SetEnvironmentVariable("PAGELENS_SCENE", null);
        }
    }

    [Theory]
    [InlineData("--width", "100", "width")]
    [InlineData("--edition", "beta", "edition")]
    [InlineData("--server", "ftp://example", "http(s)")]
    [InlineData("--script", "/no/such/run.json", "not found")]
    [InlineData("--frames", "-1", "negative")]
    [InlineData("--app-edition", "school", "app edition")]
    [InlineData("--clock", "25:99", "clock")]
    public void Unusable_settings_are_named(string option, string value, string message)
    {
        // Parsing and loading must let the bad value through without throwing, because Validate is
        // what reports it.
        var s = AppSettings.Load(AppCommandLine.Parse([option, value]), _dir);
        Assert.Contains(s.Validate(), p => p.Contains(message));
    }

    [Fact]
    public void Defaults_validate()
    {
        var s = AppSettings.Load(AppCommandLine.Parse([]), _dir);
        Assert.Empty(s.Validate());
        Assert.Equal(Path.Combine(_dir, "assets"), s.ResolveAssetsDirectory(_dir));
        // The gallery is placed under the directory passed to the call, not the one the settings
        // were loaded from.
        Assert.Equal(Path.Combine("/d", "gallery"), s.ResolveGallery("/d"));
    }

    [Theory]
    [InlineData("20:30", 20, 30, false)]
    [InlineData("2026-06-01T05:59:00", 5, 59, true)]
    public void The_clock_setting_sets_the_local_start_time(string clock, int hour, int minute, bool fixedDate)
    {
        var s = AppSettings.Load(AppCommandLine.Parse(["--clock", clock, "--app-edition", "LIBRARY"]), _dir);
        Assert.Empty(s.Validate());
        Assert.True(s.IsLibraryEdition);
        // A bare time such as 20:30 takes its day from the date passed in, while a full date and
        // time keeps its own day. With no clock setting the result is null.
        var start = s.StartTime(new DateTime(2026, 3, 4, 0, 0, 0, DateTimeKind.Local))!.Value;
        Assert.Equal((hour, minute), (start.Hour, start.Minute));
        Assert.Equal(fixedDate ? new DateTime(2026, 6, 1) : new DateTime(2026, 3, 4), start.Date);
        Assert.Null(AppSettings.Load(AppCommandLine.Parse([]), _dir).StartTime());
    }
}
