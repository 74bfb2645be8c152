namespace PageLens.Module.core;

/// <summary>
/// Log lines from code that has no scene object of its own (the bus, the holders). They go to the logger of the
/// attached world, so switching that logger off silences them too.
/// </summary>
public static class ModuleLog
{
    public static void Info(string message) => ModuleRuntime.Engine?.Log.Info(message);

    public static void Warning(string message) => ModuleRuntime.Engine?.Log.Warning(message);

    public static void Error(string message) => ModuleRuntime.Engine?.Log.Error(message);
}
