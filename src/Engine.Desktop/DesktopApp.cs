using Roadblock.Engine.Timing;

namespace Roadblock.Engine.Desktop;

/// <summary>Runs an engine in a desktop window until it quits (the close button) or a frame limit is reached.</summary>
public static class DesktopApp
{
    /// <summary>Opens the window, runs frames, closes the window; returns the number of frames run.</summary>
    public static long Run(EngineHost engine, DesktopOptions? options = null, long? frames = null, Action<DesktopBackend>? opened = null) =>
        Run(engine, DesktopWindow.Open(options, engine.Device.ProductName), frames, opened);

    /// <summary>Runs frames in a window already open on this thread, then closes it; returns the number of frames run.</summary>
    public static long Run(EngineHost engine, DesktopWindow window, long? frames = null, Action<DesktopBackend>? opened = null)
    {
        using var backend = new DesktopBackend(engine, window);
        engine.Backend = backend;
        try
        {
            opened?.Invoke(backend);

            // The window paces itself (target frame rate or vertical sync), so the runner adds no wait.
            return engine.Run(new RunLimits { Frames = frames }, FramePacing.ByBackend);
        }
        finally
        {
            engine.Backend = null;
        }
    }
}
