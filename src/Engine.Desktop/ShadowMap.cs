using Raylib_cs;
using Roadblock.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The light's depth image: an off-screen target with only a depth texture, sized by the shadow quality
/// (and made again when it changes). A target the driver refuses turns shadows off for the run.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D _target;
    private int _size;
    private bool _refused;

    /// <summary>The depth texture to sample, valid after <see cref="Begin"/> returned true.</summary>
    public Texture2D Depth => _target.Depth;

    /// <summary>Side of the depth image in pixels (0 when there is none).</summary>
    public int Size => _size;

    /// <summary>True when the driver could not make the target and shadows are off.</summary>
    public bool Refused => _refused;

    /// <summary>Side of the depth image for a quality (0 when off).</summary>
    public static int SizeFor(ShadowQuality quality) => quality switch
    {
        ShadowQuality.High => 2048,
        ShadowQuality.Low => 1024,
        _ => 0,
    };

    /// <summary>Binds the target for the depth pass; false when shadows are off.</summary>
    public bool Begin(ShadowQuality quality)
    {
        var size = _refused ? 0 : SizeFor(quality);
        if (size != _size)
        {
            Release();
            if (size > 0)
            {
                Create(size);
            }
        }

        if (_size == 0)
        {
            return false;
        }

        BeginTextureMode(_target);
        ClearBackground(Raylib_cs.Color.White);
        return true;
    }

    public void End() => EndTextureMode();

    public void Dispose() => Release();

    private void Create(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            _refused = true;
            return;
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Mipmaps = 1,
        };

        // The colour slot only carries the size the target mode sets its viewport from; nothing is drawn to it.
        target.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(target.Depth.Id);
            Rlgl.UnloadFramebuffer(target.Id);
            _refused = true;
            return;
        }

        _target = target;
        _size = size;
    }

    private void Release()
    {
        if (_size == 0)
        {
            return;
        }

        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
        _size = 0;
    }
}
