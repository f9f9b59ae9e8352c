using Raylib_cs;
using Roadblock.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Applies the device's target frame rate and vertical-sync count whenever they change. With vertical sync
/// on, frames follow the display (a count of 2 runs at half its rate) and the target frame rate is ignored;
/// with it off, a positive target caps the rate and anything else runs as fast as the machine allows.
/// </summary>
internal sealed class FramePacer
{
    private int _appliedTarget = int.MinValue;
    private int _appliedVSync = int.MinValue;

    /// <summary>The frame rate cap in force (0 for none).</summary>
    public int Cap { get; private set; }

    public void Apply(DeviceInfo device)
    {
        if (device.TargetFrameRate == _appliedTarget && device.VSyncCount == _appliedVSync)
        {
            return;
        }

        _appliedTarget = device.TargetFrameRate;
        _appliedVSync = device.VSyncCount;
        if (device.VSyncCount > 0)
        {
            SetWindowState(ConfigFlags.VSyncHint);

            // A virtual display may not wait for blanks; the cap keeps the rate where vertical sync would put it.
            var refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            Cap = Math.Max(1, (refresh > 0 ? refresh : 60) / device.VSyncCount);
        }
        else
        {
            ClearWindowState(ConfigFlags.VSyncHint);
            Cap = device.TargetFrameRate > 0 ? device.TargetFrameRate : 0;
        }

        SetTargetFPS(Cap);
    }
}
