namespace PageLens.Server;

/// <summary>How a reference server instance is set up. Only <see cref="DataDirectory"/> is required.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder holding the SQLite database (<c>pagelens.db</c>) and the published files (<c>objects/</c>, one per SHA-256); created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// A built library published when the database holds no book yet (first start). A relative path is taken from the
    /// current directory; a folder without library.json is refused at start.
    /// </summary>
    public string? SeedLibrary { get; init; }

    /// <summary>
    /// Npgsql connection string of a PostgreSQL database that any number of instances share. Null or empty: the SQLite
    /// file in <see cref="DataDirectory"/>. The published files (<c>objects/</c> of the data folder) must then be one
    /// shared folder for every instance and publisher.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Listening addresses, as for <c>--urls</c>. Default: <c>http://127.0.0.1:{Port}</c>.</summary>
    public string? Urls { get; init; }

    /// <summary>Port on 127.0.0.1 when <see cref="Urls"/> is not set; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Absolute URL ending in "/" that content URLs in answers start with. Default: the first bound address + "Android/StreamingAssets/".</summary>
    public string? ContentBaseUrl { get; init; }

    /// <summary>Bearer token the partner login stand-in accepts. Null: a random one is made (read it from <see cref="RunningServer.PartnerAccessToken"/>).</summary>
    public string? PartnerAccessToken { get; init; }

    /// <summary>Partner library members created or updated at start; passwords are stored only as salted hashes.</summary>
    public IReadOnlyList<PartnerAccount> PartnerAccounts { get; init; } = [];

    /// <summary>The recording flag answered to the permission request that names no user.</summary>
    public bool AnonymousRecordingScreenPermission { get; init; }

    /// <summary>Largest accepted API request body in bytes.</summary>
    public int MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>PBKDF2 iterations for new password hashes.</summary>
    public int PasswordHashIterations { get; init; } = 600_000;

    /// <summary>Clock for the times stored with usage logs and scores.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Write ASP.NET Core's log to the console (warnings and above).</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Partner logins one client address may try per minute; more are answered 429.</summary>
    public int LoginAttemptsPerClientPerMinute { get; init; } = 30;

    /// <summary>Partner logins one account may see per minute, from anywhere; more are answered 429.</summary>
    public int LoginAttemptsPerAccountPerMinute { get; init; } = 10;

    /// <summary>Password hashes computed at once; further logins wait without holding a request thread.</summary>
    public int LoginHashingConcurrency { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Also send the server's log here (tests read it).</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}
