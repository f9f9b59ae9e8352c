using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Renders the 3D scene at the screen's render scale: below full scale into an off-screen image of that
/// size, which is then stretched over the window, so a lower quality setting really shades fewer pixels.
/// </summary>
internal sealed class RenderScaler : IDisposable
{
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Size of the off-screen image in use, or (0, 0) when drawing straight to the window.</summary>
    public (int Width, int Height) TargetSize => _hasTarget ? (_target.Texture.Width, _target.Texture.Height) : (0, 0);

    /// <summary>Starts the scene pass; true when it goes to the off-screen image.</summary>
    public bool Begin(Screen screen)
    {
        if (screen.RenderScale >= 0.999f)
        {
            Release();
            return false;
        }

        var (w, h) = (screen.RenderWidth, screen.RenderHeight);
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            Release();
            _target = LoadRenderTexture(w, h);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }

        BeginTextureMode(_target);
        return true;
    }

    /// <summary>Ends the off-screen pass and stretches the image over the window.</summary>
    public void Present(Screen screen)
    {
        EndTextureMode();
        var texture = _target.Texture;

        // Render targets are stored bottom-up; a negative source height turns the image the right way up.
        var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
        var dest = new Rectangle(0f, 0f, screen.Width, screen.Height);
        DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_hasTarget)
        {
            UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }
}
