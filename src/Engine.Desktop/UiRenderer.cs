/*
 * Paints the UI's draw commands in list order, so a later command covers an earlier one where they
 * overlap. Draw hands the engine one reused list to fill, then sends each command to a box, icon
 * or text routine. All text shares the font picked in the constructor, which needs an open window
 * because loading a font creates a texture.
 */
using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.UI;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>Draws the controls' rectangles and text over the scene at the window's full resolution.</summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly List<UiDrawCommand> _commands = new(64);
    private readonly Font _font;
    private readonly bool _ownsFont;

    public UiRenderer(string? fontPath)
    {
        // The system fonts are tried only when no path is given; a given path that does not exist
        // leads to Raylib's built-in font instead.
        var path = fontPath ?? Array.Find(SystemFonts, File.Exists);
        if (path is not null && File.Exists(path))
        {
            _font = LoadFontEx(path, 64, null, 0);
            _ownsFont = _font.Texture.Id != 0;
        }

        if (!_ownsFont)
        {
            _font = GetFontDefault();
        }
        else
        {
            // Glyphs are rasterised once at 64 pixels and scaled to each command's size, so
            // filtering smooths the result.
            SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
    }

    public void Draw(EngineHost engine)
    {
        engine.Ui.CollectDrawCommands(_commands);
        foreach (var command in _commands)
        {
            var color = new Raylib_cs.Color(command.Color.R, command.Color.G, command.Color.B, command.Color.A);
            var r = command.Rect;
            if (command.Kind == UiDrawKind.Rectangle)
            {
                DrawBox(new Rectangle(r.X, r.Y, r.Width, r.Height), command.CornerRadius, color);
            }
            else if (command.Kind == UiDrawKind.Icon)
            {
                IconPainter.Draw(command.Icon, new Rectangle(r.X, r.Y, r.Width, r.Height), color);
            }
            else if (command.Text is { Length: > 0 } text)
            {
                DrawTextLine(text, r, command.FontSize, command.Align, color);
            }
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            UnloadFont(_font);
        }
    }

    private static void DrawBox(Rectangle rect, float radius, Raylib_cs.Color color)
    {
        var shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shortest <= 1f)
        {
            DrawRectangleRec(rect, color);
            return;
        }

        // Raylib takes roundness as a share of half the shorter side: radius 8 on a 100 by 40 box
        // gives 16 / 40 = 0.4, and radius 30 gives 1.5, clamped to 1.
        DrawRectangleRounded(rect, Math.Clamp(radius * 2f / shortest, 0f, 1f), 8, color);
    }

    private void DrawTextLine(string text, UiRect rect, float fontSize, TextAlign align, Raylib_cs.Color color)
    {
        var spacing = fontSize / 20f;
        var size = MeasureTextEx(_font, text, fontSize, spacing);

        // Text never spills out of its box: a line too long for it is set smaller.
        if (size.X > rect.Width && rect.Width > 0f)
        {
            fontSize *= rect.Width / size.X;
            spacing = fontSize / 20f;
            size = MeasureTextEx(_font, text, fontSize, spacing);
        }

        var x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - size.X,
            _ => rect.X + ((rect.Width - size.X) * 0.5f),
        };
        var y = rect.Y + ((rect.Height - size.Y) * 0.5f);
        // Rounding to whole pixels keeps centred text from landing between pixels and blurring.
        DrawTextEx(_font, text, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, spacing, color);
    }
}
