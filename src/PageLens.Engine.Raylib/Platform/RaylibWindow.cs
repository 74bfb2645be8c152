using Raylib_cs;

namespace PageLens.Engine.Raylib.Platform;

/// <summary>
/// The one native window of the process. Raylib keeps global state, so at most one may be open.
/// A frame is <see cref="BeginFrame"/> … drawing … read-back … <see cref="Present"/>: the back
/// buffer stays readable until Present swaps it away.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int s_open;
    private bool _inFrame;
    private bool _disposed;

    private RaylibWindow(WindowSettings settings)
    {
        Settings = settings;
    }

    public WindowSettings Settings { get; }

    /// <summary>Framebuffer size in pixels (differs from the window size on high-DPI screens).</summary>
    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Top-left corner on the desktop, in screen coordinates.</summary>
    public System.Numerics.Vector2 Position => RL.GetWindowPosition();

    public static RaylibWindow Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!DisplayCheck.HasDisplay())
        {
            throw new DisplayUnavailableException(DisplayCheck.Explain());
        }

        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = 0;
            if (settings.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }

            if (settings.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }

            if (settings.HighDpi)
            {
                flags |= ConfigFlags.HighDpiWindow;
            }

            if (settings.Hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            RL.SetConfigFlags(flags);
            RL.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
            if (!RL.IsWindowReady())
            {
                throw new DisplayUnavailableException("The window could not be created (no OpenGL 3.3 context?). " + DisplayCheck.HeadlessHint);
            }

            RL.SetWindowMinSize(Math.Max(1, settings.MinWidth), Math.Max(1, settings.MinHeight));
            RL.SetTargetFPS(settings.TargetFps);
            // Escape belongs to the app (back/close dialogs), not to a hard exit.
            RL.SetExitKey(KeyboardKey.Null);
            var window = new RaylibWindow(settings);
            window.TrySetIcon(settings.IconPath);
            return window;
        }
        catch
        {
            if (RL.IsWindowReady())
            {
                RL.CloseWindow();
            }

            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    private void TrySetIcon(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return;
        }

        var icon = RL.LoadImage(path);
        if (icon.Width <= 0)
        {
            return;
        }

        RL.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }

    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            return;
        }

        RL.BeginDrawing();
        _inFrame = true;
    }

    /// <summary>Swaps buffers, waits for the frame slot and polls window events.</summary>
    public void Present()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_inFrame)
        {
            RL.BeginDrawing();
        }

        RL.EndDrawing();
        _inFrame = false;
    }

    public bool InFrame => _inFrame;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_inFrame)
        {
            RL.EndDrawing();
        }

        RL.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }
}
