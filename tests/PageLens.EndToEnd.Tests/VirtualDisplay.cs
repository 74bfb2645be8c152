using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// A display of its own that the test drives like a user: an Xvfb started for it, so no other
/// window (other tests share the ordinary display) can take the pointer. Input goes through the X
/// server's test extension, so the app receives it as real window events.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private IntPtr _connection;

    private VirtualDisplay(string name, Process server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    /// <param name="serverArguments">More options for the X server, such as "-extension", "GLX" to leave out OpenGL.</param>
    public static async Task<VirtualDisplay> OpenAsync(params string[] serverArguments)
    {
        // -displayfd: the server picks a free display number and writes it once it is ready.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }.Concat(serverArguments))
        {
            psi.ArgumentList.Add(a);
        }

        var server = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var number = await server.StandardOutput.ReadLineAsync();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display: " + await server.StandardError.ReadToEndAsync());
        }
        var display = new VirtualDisplay(":" + number.Trim(), server);
        display._connection = XOpenDisplay(display.Name);
        if (display._connection == IntPtr.Zero)
        {
            display.Dispose();
            throw new InvalidOperationException($"cannot connect to display {display.Name}");
        }
        return display;
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_connection, -1, x, y, 0);
        _ = XFlush(_connection);
    }

    public void Button(bool down)
    {
        _ = XTestFakeButtonEvent(_connection, 1, down ? 1 : 0, 0);
        _ = XFlush(_connection);
    }

    /// <summary>Presses or releases a key by its X name ("Next" is Page Down); the window under the pointer gets it.</summary>
    public void Key(string keysym, bool down)
    {
        var code = XKeysymToKeycode(_connection, XStringToKeysym(keysym));
        if (code == 0)
        {
            throw new InvalidOperationException($"the display has no key for '{keysym}'");
        }

        _ = XTestFakeKeyEvent(_connection, code, down ? 1 : 0, 0);
        _ = XFlush(_connection);
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(_connection);
        }

        _connection = IntPtr.Zero;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
