namespace PageLens.App;

public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The app could not start or stopped on an error.</summary>
    public const int Failed = 1;
    /// <summary>Bad command line, settings or script file.</summary>
    public const int Usage = 2;
    /// <summary>A script did not run to its end (a step failed, the window closed, frames ran out).</summary>
    public const int ScriptIncomplete = 3;
}
