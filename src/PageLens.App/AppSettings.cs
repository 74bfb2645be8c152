/*
 * Merges the settings file, environment variables and command line into one typed object, and
 * derives paths and the start time from it. Load comes first, and Validate should follow before
 * the values are used, because Load does not check ranges or allowed words. The Resolve methods
 * only work out paths: an explicit setting wins over a default location.
 */
using Microsoft.Extensions.Configuration;
using PageLens.Engine;

namespace PageLens.App;

/// <summary>The host's settings after appsettings.json, PAGELENS_* variables and the command line.</summary>
public sealed class AppSettings
{
    /// <summary>
    /// The reader strips the prefix and ignores letter case, so PAGELENS_DATADIR sets DataDir.
    /// </summary>
    public const string EnvironmentPrefix = "PAGELENS_";
    public const string FileName = "appsettings.json";

    /// <summary>
    /// Property names double as configuration keys, so renaming one breaks the file, the variables
    /// and the matching option. Initial values remain when no source sets the key.
    /// </summary>
    public string? Server { get; set; }
    public string Camera { get; set; } = "virtual";
    public string? DataDir { get; set; }
    public string? Assets { get; set; }
    public string? Scene { get; set; }
    public string Edition { get; set; } = "test";

    /// <summary>"standard" (the host shell: shelf and home screen) or "library" (the partner-library sign-in first).</summary>
    public string AppEdition { get; set; } = "standard";

    /// <summary>The local time the app's clock starts at ("HH:mm" today, or a date and time); null for the machine's.</summary>
    public string? Clock { get; set; }
    public string? Gallery { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Headless { get; set; }
    public bool NoSound { get; set; }
    public int Frames { get; set; }
    public string? Script { get; set; }
    public string? Screenshots { get; set; }
    public bool StdinHost { get; set; }
    public bool TraceInput { get; set; }

    /// <summary>Everything that was read, for the parts (module, server) with settings of their own.</summary>
    public IConfiguration Configuration { get; private set; } = new ConfigurationBuilder().Build();

    public static AppSettings Load(ParsedCommandLine commandLine, string baseDirectory)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        // Later sources override earlier ones, so the order of these calls is the order of
        // precedence. A missing file is accepted, and later edits to it are not picked up.
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory, FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(commandLine.Pairs.ToArray())
            .Build();
        var settings = new AppSettings();
        // Keys without a matching property are ignored. Text that cannot be converted, such as
        // letters for Width, throws here, before Validate can report it.
        configuration.Bind(settings);
        settings.Configuration = configuration;
        return settings;
    }

    /// <summary>Problems a user can fix, one line each; empty when the settings are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        // Both limits are themselves allowed: 320 and 16384 pass, 319 does not.
        if (Width is < 320 or > 16384)
        {
            problems.Add($"width {Width} is outside 320..16384");
        }

        if (Height is < 240 or > 16384)
        {
            problems.Add($"height {Height} is outside 240..16384");
        }

        if (Frames < 0)
        {
            problems.Add("frames cannot be negative");
        }

        if (!string.Equals(Edition, "test", StringComparison.OrdinalIgnoreCase) &&
            !string.Equals(Edition, "production", StringComparison.OrdinalIgnoreCase))
        {
            problems.Add($"edition must be 'test' or 'production', not '{Edition}'");
        }

        if (!string.Equals(AppEdition, "standard", StringComparison.OrdinalIgnoreCase) &&
            !string.Equals(AppEdition, "library", StringComparison.OrdinalIgnoreCase))
        {
            problems.Add($"app edition must be 'standard' or 'library', not '{AppEdition}'");
        }

        // Reuses the parser, so whatever passes here can also be read later. A blank clock that is
        // not null is reported too, since StartTime returns null for it.
        if (Clock is not null && StartTime() is null)
        {
            problems.Add($"clock '{Clock}' is neither HH:mm nor a date and time");
        }

        // Relative addresses fail. Uri puts the scheme in lower case, so a plain comparison also
        // accepts "HTTP".
        if (Server is not null && !(Uri.TryCreate(Server, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https")))
        {
            problems.Add($"server '{Server}' is not an http(s) URL");
        }

        // A relative path is looked up from the current directory, not the program's folder.
        if (Script is not null && !File.Exists(Script))
        {
            problems.Add($"script file '{Script}' not found");
        }

        return problems;
    }

    /// <summary>The set start of the clock, or null when the machine's time is used (or the setting is unreadable).</summary>
    public DateTime? StartTime(DateTime? today = null)
    {
        // The today argument supplies the date for a bare time and is ignored when the setting has
        // its own date.
        if (string.IsNullOrWhiteSpace(Clock))
        {
            return null;
        }

        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // Tried before the general parser, so that a bare time gets its date from today. "8:05"
        // matches the last format, and "20:30" becomes 20:30 local time on that day.
        if (TimeOnly.TryParseExact(Clock, ["HH:mm", "HH:mm:ss", "H:mm"], culture, System.Globalization.DateTimeStyles.None, out var time))
        {
            return DateOnly.FromDateTime(today ?? new SystemClock().LocalNow).ToDateTime(time, DateTimeKind.Local);
        }

        // A text without a zone is taken as local time; one with an offset is converted to local
        // time.
        return DateTime.TryParse(Clock, culture, System.Globalization.DateTimeStyles.AssumeLocal, out var at) ? at : null;
    }

    /// <summary>
    /// Ignores case as Validate does. Any other value, even one Validate would reject, counts as
    /// not library.
    /// </summary>
    public bool IsLibraryEdition => string.Equals(AppEdition, "library", StringComparison.OrdinalIgnoreCase);

    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }

        // The Create option makes the system folder if it is missing. An empty result means there
        // is none to use, and a folder under the temporary path takes its place, ending in
        // pagelens-data/PageLens.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Path.GetTempPath(), "pagelens-data");
        }

        return Path.Combine(local, "PageLens");
    }

    /// <summary>
    /// A relative setting is resolved against the current directory, while the default sits under
    /// baseDirectory.
    /// </summary>
    public string ResolveAssetsDirectory(string baseDirectory)
    {
        if (!string.IsNullOrWhiteSpace(Assets))
        {
            return Path.GetFullPath(Assets);
        }

        return Path.Combine(baseDirectory, "assets");
    }

    /// <summary>
    /// Expects the directory already resolved by ResolveDataDirectory, so that the default gallery
    /// moves along with the data directory.
    /// </summary>
    public string ResolveGallery(string dataDirectory) =>
        !string.IsNullOrWhiteSpace(Gallery) ? Path.GetFullPath(Gallery) : Path.Combine(dataDirectory, "gallery");
}
