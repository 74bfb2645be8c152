namespace PageLens.EndToEnd.Tests;

/// <summary>
/// The app runs one at a time: a display server being started next to a running app has made
/// the app's first connection fail, and the apps must not meet on one screen either.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppWindows
{
    public const string Name = "app windows";
}
