using Raylib_cs;
using Roadblock.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The window backend on Raylib: opens a resizable window, turns its events into engine events, and draws
/// every frame: the 3D scene (at the render scale) and then the controls. One window per process.
/// </summary>
public sealed class DesktopBackend : IHostBackend, IDisposable
{
    private readonly WindowWatcher _watcher = new();
    private readonly DesktopWindow _window;
    private readonly RaylibAudio _audio;
    private readonly FramePacer _pacer = new();
    private readonly RenderScaler _scaler = new();
    private readonly MeshLibrary _meshes;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly VignetteOverlay _vignette;
    private string? _screenshotPath;
    private readonly EngineHost _engine;
    private bool _disposed;
    private int _scenesLoaded;

    /// <summary>Opens the window for an engine and reports its size as the display resolution.</summary>
    public DesktopBackend(EngineHost engine, DesktopOptions? options = null)
        : this(engine, DesktopWindow.Open(options, engine.Device.ProductName))
    {
    }

    /// <summary>Draws an engine into a window already open on this thread, which the backend then owns and closes.</summary>
    public DesktopBackend(EngineHost engine, DesktopWindow window)
    {
        _window = window;
        engine.Screen.SetWindowSize(GetScreenWidth(), GetScreenHeight());
        _meshes = new MeshLibrary();
        _scene = new SceneRenderer(_meshes);
        _ui = new UiRenderer(window.Options.FontPath);
        _vignette = new VignetteOverlay();
        _pacer.Apply(engine.Device);
        RaylibTrace.Install(engine.Log);
        _audio = new RaylibAudio(engine.Log);
        engine.Audio.Device = _audio;
        _engine = engine;
        engine.Scenes.SceneLoaded += TrimAfterLoad;
    }

    /// <summary>The frame rate cap in force (0 for none).</summary>
    public int FrameRateCap => _pacer.Cap;

    /// <summary>Size of the image the scene was last rendered into, or (0, 0) when it went straight to the window.</summary>
    public (int Width, int Height) SceneTargetSize => _scaler.TargetSize;

    /// <summary>The window's top left corner on the screen.</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            var position = GetWindowPosition();
            return ((int)position.X, (int)position.Y);
        }
    }

    /// <summary>Number of meshes drawn in the last frame.</summary>
    public int LastMeshCount => _scene.LastCount;

    /// <summary>Side of the shadow map drawn in the last frame, 0 when shadows were off.</summary>
    public int LastShadowMapSize => _scene.ShadowMapSize;

    /// <summary>True when the graphics driver could not make a shadow map, so shadows stay off.</summary>
    public bool ShadowsRefused => _scene.ShadowsRefused;

    /// <summary>Raised after a requested screenshot was written, with its path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Raised after each frame is on the screen, its drawing presented.</summary>
    public event Action? FrameShown;

    /// <summary>Asks for the next drawn frame to be written to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <inheritdoc />
    public void PollEvents(EngineHost engine)
    {
        _pacer.Apply(engine.Device);
        _audio.Update();
        _watcher.Poll(engine);
        FollowFullscreen(engine);
    }

    /// <inheritdoc />
    public void Render(EngineHost engine)
    {
        // F11 and Alt+Enter belong to the window, whatever scene is showing; the next frame's events apply it.
        if (engine.Keyboard.WasPressed(Input.Key.F11) || engine.Keyboard.WasPressed(Input.Key.Enter, Input.KeyModifiers.Alt))
        {
            engine.Screen.Fullscreen = !engine.Screen.Fullscreen;
        }

        var screen = engine.Screen;
        var camera = engine.Graphics.MainCamera;
        var background = camera?.Background ?? engine.Graphics.ClearColor;
        var clear = new Raylib_cs.Color(background.R, background.G, background.B, background.A);
        BeginDrawing();
        _scene.DrawShadows(engine);
        if (_scaler.Begin(screen))
        {
            ClearBackground(clear);
            _scene.Draw(engine);
            _scaler.Present(screen);
        }
        else
        {
            ClearBackground(clear);
            _scene.Draw(engine);
        }

        _vignette.Draw(screen.Width, screen.Height, camera is null ? 0f : engine.Graphics.Vignette);
        _ui.Draw(engine);
        SaveRequestedScreenshot();
        EndDrawing();
        FrameShown?.Invoke();
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.Scenes.SceneLoaded -= TrimAfterLoad;
        if (ReferenceEquals(_engine.Audio.Device, _audio))
        {
            _engine.Audio.Device = null;
        }

        _audio.Dispose();
        _watcher.Dispose();
        _ui.Dispose();
        _scaler.Dispose();
        _vignette.Dispose();
        _scene.Dispose();
        _meshes.Dispose();
        _window.Dispose();
    }

    private void TrimAfterLoad(Scenes.Scene scene)
    {
        // The first scene is the start's: no earlier scene left memory to give back, and the first frame waits for it.
        if (_scenesLoaded++ > 0)
        {
            LevelChangeTrim.Run();
        }
    }

    private void FollowFullscreen(EngineHost engine)
    {
        var borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (engine.Screen.Fullscreen == borderless)
        {
            return;
        }

        if (!borderless)
        {
            _window.RememberPlacement();
        }

        ToggleBorderlessWindowed();
        engine.Screen.SetWindowSize(GetScreenWidth(), GetScreenHeight());
    }

    private void SaveRequestedScreenshot()
    {
        if (_screenshotPath is not { } path)
        {
            return;
        }

        _screenshotPath = null;
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var saved = ExportImage(image, path);
        UnloadImage(image);
        if (saved)
        {
            ScreenshotSaved?.Invoke(path);
        }
    }
}
