/*
 * Defines the command-line options once and uses that list for both the help text and the parser.
 * Parse turns arguments into "--Key=value" strings, which AppSettings.Load hands to the
 * configuration reader, and collects errors instead of throwing. It checks only the form of the
 * arguments; ranges and allowed words are left to AppSettings.Validate.
 */
using System.Text;

namespace PageLens.App;

/// <summary>
/// The options the app understands. The same keys can come from appsettings.json and from
/// PAGELENS_* environment variables; the command line wins.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// The second argument is the settings key and has to match a property name of AppSettings, or
    /// the value is read but never bound. "Help" is the exception: Parse handles it by that key. A
    /// null value name makes the option a flag.
    /// </summary>
    public static readonly IReadOnlyList<AppOption> Options =
    [
        new("--server", "Server", "URL", "app server base URL (default: start the embedded reference server on a loopback port)"),
        new("--camera", "Camera", "SOURCE", "camera: 'virtual' (default), a device number, a video file or a folder of pictures"),
        new("--data-dir", "DataDir", "DIR", "persistent data directory (default: the user's local application data folder)"),
        new("--assets", "Assets", "DIR", "folder holding scenes/, resources/ and fonts/ (default: assets beside the program)"),
        new("--scene", "Scene", "NAME", "scene to open at start (default: the first scene of the build list)"),
        new("--edition", "Edition", "test|production", "server environment the module starts in (default: test)"),
        new("--app-edition", "AppEdition", "standard|library", "which app: 'standard', the host shell with the shelf and the home screen (default), or 'library', partner-library sign-in first"),
        new("--clock", "Clock", "HH:mm|DATE-TIME", "local time the app's clock starts at, e.g. 20:30 for the home screen's night (default: the machine's time)"),
        new("--gallery", "Gallery", "DIR", "folder that receives the photos and videos handed to the host (default: <data-dir>/gallery)"),
        new("--width", "Width", "PIXELS", "window width (default 1280)"),
        new("--height", "Height", "PIXELS", "window height (default 720)"),
        new("--headless", "Headless", null, "no window: draw with the software renderer (for machines without a display)"),
        new("--no-sound", "NoSound", null, "do not open the sound device"),
        new("--frames", "Frames", "N", "quit after N frames"),
        new("--script", "Script", "FILE", "run a scripted session (clicks, keys, text, waits, screenshots); format in docs/desktop-app.md"),
        new("--screenshots", "Screenshots", "DIR", "folder for script screenshots (default: the script's 'screenshots' or ./screenshots)"),
        new("--trace-input", "TraceInput", null, "print every pointer, key and text event the window delivers"),
        new("--stdin-host", "StdinHost", null, "read host messages as JSON lines on standard input: {\"method\":..,\"arg\":..}"),
        new("--help", "Help", null, "show this help and exit"),
    ];

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("PageLens — AR picture-book reader");
        sb.AppendLine();
        sb.AppendLine("usage: pagelens [options]");
        sb.AppendLine();
        // The longest label plus two spaces sets the column, so a new option realigns the help by
        // itself.
        int pad = Options.Max(o => Label(o).Length) + 2;
        foreach (var o in Options)
        {
            sb.Append("  ").Append(Label(o).PadRight(pad)).AppendLine(o.Help);
        }

        sb.AppendLine("  -h                        same as --help");
        sb.AppendLine();
        sb.AppendLine("Settings are read from appsettings.json beside the program, then PAGELENS_* environment");
        sb.AppendLine("variables (PAGELENS_DATADIR, PAGELENS_SERVER, ...), then the command line.");
        sb.AppendLine("Without a display run with --headless, or under a virtual one: xvfb-run -a pagelens ...");
        sb.AppendLine();
        sb.AppendLine("exit codes: 0 done, 1 error, 2 bad options or script file, 3 script did not run to its end");
        return sb.ToString();
    }

    private static string Label(AppOption o) => o.IsFlag ? o.Switch : $"{o.Switch} {o.ValueName}";

    /// <summary>
    /// Rewrites the arguments into key=value pairs for the configuration reader, which has no
    /// notion of flags. Unknown options and missing values are reported, not guessed at.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var pairs = new List<string>();
        var errors = new List<string>();
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // These short forms only raise the help flag and add no pair.
            if (arg is "-h" or "-?" or "/?")
            {
                help = true;
                continue;
            }
            string name = arg, value = "";
            bool inlineValue = false;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign, so "--scene=a=b" yields the value "a=b". Requiring
            // eq > 2 means at least one character of name after the dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
                inlineValue = true;
            }
            // Switches match in any letter case. The pair is later written with the option's own
            // key, so the user's spelling does not reach the configuration.
            var option = Options.FirstOrDefault(o => string.Equals(o.Switch, name, StringComparison.OrdinalIgnoreCase));
            if (option is null)
            {
                // Parsing goes on, so one run reports several mistakes. A stray value after an
                // unknown switch is reported as well.
                errors.Add($"unknown option '{arg}'");
                continue;
            }
            if (option.IsFlag)
            {
                if (!inlineValue)
                {
                    value = "true";
                    // A flag takes the next argument only if it reads as a boolean: "--headless
                    // false" uses both, while "--headless --frames 5" leaves "--frames" for the
                    // next round.
                    if (i + 1 < args.Count && bool.TryParse(args[i + 1], out _))
                    {
                        value = args[++i];
                    }
                }
                else if (!bool.TryParse(value, out _))
                {
                    errors.Add($"{option.Switch} takes true or false, not '{value}'");
                    continue;
                }
            }
            else if (!inlineValue)
            {
                // Another switch is not taken as a value, so "--width --headless" reports the
                // width and still parses the flag. A single dash passes: "--frames -1" is accepted
                // here and turned down by Validate. A value that starts with two dashes has to be
                // given inline, after an equals sign.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    errors.Add($"{option.Switch} needs a value ({option.ValueName})");
                    continue;
                }
                value = args[++i];
            }
            // Parse cannot throw here: Help is a flag, so the value is "true" or has already
            // passed TryParse. "--help=false" does not cancel an earlier -h.
            if (option.Key == "Help" && bool.Parse(value))
            {
                help = true;
            }

            // Key and value stay in one string, so the reader cannot mistake a value for a key. If
            // an option is repeated, both pairs are kept and the reader uses the last.
            pairs.Add($"--{option.Key}={value}");
        }
        return new ParsedCommandLine(pairs, errors, help);
    }
}
