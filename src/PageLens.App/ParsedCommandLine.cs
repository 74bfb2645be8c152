namespace PageLens.App;

/// <summary>Arguments as configuration pairs ("--Key=value"), with what was wrong in them.</summary>
public sealed record ParsedCommandLine(IReadOnlyList<string> Pairs, IReadOnlyList<string> Errors, bool Help);
