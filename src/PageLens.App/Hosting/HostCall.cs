namespace PageLens.App.Hosting;

/// <summary>A call the module made to its host, as the desktop host answered it.</summary>
public sealed record HostCall(string Method, string Argument, string Outcome);
