using System.Text.Json;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Where the window opens: the remembered place when it still fits the monitor, otherwise the preferred
/// size shrunk (keeping its shape) to fit the monitor's usable area, centred.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Share of the monitor's height left for panels and the title bar.</summary>
    public const float ReservedHeight = 0.1f;

    /// <summary>Share of the monitor's width left free.</summary>
    public const float ReservedWidth = 0.04f;

    /// <summary>The preferred size, shrunk to the monitor's usable area with its aspect kept, and centred.</summary>
    public static WindowPlacement Fit(int preferredWidth, int preferredHeight, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return new WindowPlacement(-1, -1, preferredWidth, preferredHeight);
        }

        var usableWidth = monitorWidth * (1f - ReservedWidth);
        var usableHeight = monitorHeight * (1f - ReservedHeight);
        var scale = MathF.Min(1f, MathF.Min(usableWidth / preferredWidth, usableHeight / preferredHeight));
        var width = Math.Max(1, (int)MathF.Floor(preferredWidth * scale));
        var height = Math.Max(1, (int)MathF.Floor(preferredHeight * scale));

        // The title bar sits above the client area, so the window is centred a little low.
        var top = (int)((monitorHeight - height) * 0.6f);
        return new WindowPlacement((monitorWidth - width) / 2, top, width, height);
    }

    /// <summary>True when the whole window lies on a monitor of this size.</summary>
    public bool FitsOn(int monitorWidth, int monitorHeight) =>
        Width >= 1 && Height >= 1 && X >= 0 && Y >= 0 && X + Width <= monitorWidth && Y + Height <= monitorHeight;

    /// <summary>Reads a remembered placement; null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Remembers the placement; a failure to write only loses the memory.</summary>
    public void Save(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, JsonSerializer.Serialize(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
