using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The process's one window, opened before any engine exists: opening it is the slowest part of start-up, so a
/// host can open it while the engine is still being built elsewhere. A backend then draws into it on this thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private bool _closed;
    private bool _shown;

    private DesktopWindow(DesktopOptions options)
    {
        Options = options;
    }

    /// <summary>How the window was opened; the backend reads its font and placement file from here.</summary>
    public DesktopOptions Options { get; }

    /// <summary>Opens the window on the calling thread, which is then the only one that may draw into it.</summary>
    public static DesktopWindow Open(DesktopOptions? options, string title)
    {
        var window = OpenHidden(options, title);
        window.Show();
        return window;
    }

    /// <summary>
    /// Opens the window, placed but not yet shown, on the calling thread; <see cref="Show"/> shows it. A host can
    /// open it while it still checks that it may run at all, and close it unseen if not.
    /// </summary>
    public static DesktopWindow OpenHidden(DesktopOptions? options, string title)
    {
        options ??= new DesktopOptions();
        if (IsWindowReady())
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        // The surface images take a while to make, on a worker meanwhile.
        SurfaceImages.Begin();
        SetTraceLogLevel(TraceLogLevel.Warning);

        // Opened hidden, so it shows only once it has its place on the monitor. The window library would stop the
        // loop inside a frame while minimised, before the pause could be told; the watcher waits instead, once it has.
        var flags = ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title ?? title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 320);
        Place(options);
        return new DesktopWindow(options);
    }

    /// <summary>Shows the window where it was placed.</summary>
    public void Show()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        ClearWindowState(ConfigFlags.HiddenWindow);
        _shown = true;
    }

    /// <summary>Remembers the window's place, if it was ever shown, and closes it.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        RememberPlacement();
        CloseWindow();
    }

    /// <summary>Writes the window's size and place to the placement file, unless it is full screen or minimised.</summary>
    internal void RememberPlacement()
    {
        if (!_shown || Options.PlacementFile is null || IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowMinimized())
        {
            return;
        }

        var position = GetWindowPosition();
        new WindowPlacement((int)position.X, (int)position.Y, GetScreenWidth(), GetScreenHeight()).Save(Options.PlacementFile);
    }

    private static void Place(DesktopOptions options)
    {
        var monitor = GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var remembered = WindowPlacement.Load(options.PlacementFile);
        var placement = remembered is not null && remembered.FitsOn(monitorWidth, monitorHeight)
            ? remembered
            : options.FitToMonitor
                ? WindowPlacement.Fit(options.Width, options.Height, monitorWidth, monitorHeight)
                : null;
        if (placement is null)
        {
            return;
        }

        SetWindowSize(placement.Width, placement.Height);
        if (placement.X >= 0 && placement.Y >= 0)
        {
            SetWindowPosition(placement.X, placement.Y);
        }
    }
}
