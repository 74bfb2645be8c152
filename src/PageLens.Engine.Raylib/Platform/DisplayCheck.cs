using System.Runtime.InteropServices;

namespace PageLens.Engine.Raylib.Platform;

/// <summary>
/// The native window library takes the whole process down when it cannot reach a display server,
/// so callers ask here first and can tell the user what to do instead.
/// </summary>
public static partial class DisplayCheck
{
    public const string HeadlessHint =
        "No display found (DISPLAY is not set). Run with --headless to use the software renderer, " +
        "or start a virtual display: xvfb-run -a dotnet run --project src/PageLens.App -- <options>";

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable) && CanConnect(out _);

    public static bool HasDisplay(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        // The bundled GLFW is built for X11; a Wayland session is only usable through XWayland,
        // which sets DISPLAY as well.
        return !string.IsNullOrWhiteSpace(getEnvironment("DISPLAY"));
    }

    /// <summary>Opens and closes a connection to the X server named by DISPLAY.</summary>
    public static bool CanConnect(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            // A busy server can refuse a connection now and then; a real absence refuses every time.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero)
                {
                    continue;
                }

                // Without GLX the window library reports an error and then crashes the process on its first
                // drawing call, so a server that lacks it counts as no display.
                var glx = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
                _ = XCloseDisplay(display);
                if (!glx)
                {
                    problem = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' has no OpenGL support (its X server lacks the GLX extension); " +
                        "install Mesa's OpenGL drivers (apt-get install libgl1-mesa-dri libglx-mesa0) or use a display server with GLX";
                    return false;
                }

                return true;
            }
            problem = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be reached";
            return false;
        }
        catch (DllNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>What to tell the user when <see cref="HasDisplay()"/> is false.</summary>
    public static string Explain()
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            return HeadlessHint;
        }

        var problem = CanConnect(out var why) ? "the window could not be opened" : why;
        return $"No usable display: {problem}. Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/PageLens.App -- <options>";
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
