namespace Roadblock.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window width in pixels (portrait phone shape by default).</summary>
    public int Width { get; init; } = 540;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>The title; the application's product name when null.</summary>
    public string? Title { get; init; }

    /// <summary>Whether the window can be resized.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Four-sample antialiasing of the window's picture. On by default: it can only be had from the window's opening
    /// (its framebuffer cannot gain samples later), and what it costs there, about 85 ms under a software driver, a
    /// bare window pays alike, while without it every board edge is stepped.
    /// </summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Shrinks the window (keeping its shape) to fit the monitor it opens on.</summary>
    public bool FitToMonitor { get; init; } = true;

    /// <summary>A file that remembers the window's size and position between runs; nothing is remembered when null.</summary>
    public string? PlacementFile { get; init; }

    /// <summary>A TrueType font for the controls; a system sans font is looked for when null, else the built-in font is used.</summary>
    public string? FontPath { get; init; }
}
