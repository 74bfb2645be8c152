namespace PageLens.Engine.Raylib.Platform;

/// <summary>
/// The native window library takes the whole process down when there is no display server, so
/// callers ask here first and can tell the user what to do instead.
/// </summary>
public static class DisplayCheck
{
    public const string HeadlessHint =
        "No display found (DISPLAY is not set). Run with --headless to use the software renderer, " +
        "or start a virtual display: xvfb-run -a dotnet run --project src/PageLens.App -- <options>";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    public static bool HasDisplay(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        // The bundled GLFW is built for X11; a Wayland session is only usable through XWayland,
        // which sets DISPLAY as well.
        return !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY"));
    }
}
