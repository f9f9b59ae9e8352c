/*
 * Paints a button icon inside a box from filled triangles, rectangles, rings, circles and lines,
 * with no image files. Draw turns the box into a side length, a centre and a stroke width, and
 * each case places its shapes as fractions of that side, so an icon scales with its box. Filled
 * triangles go through Triangle, which puts the corners in the order the library fills. Nothing is
 * kept between calls.
 */
using System.Numerics;
using Raylib_cs;
using Roadblock.Engine.UI;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>Draws the buttons' icons from simple shapes, filling a square.</summary>
internal static class IconPainter
{
    public static void Draw(UiIcon icon, Rectangle box, Raylib_cs.Color color)
    {
        // The width alone sets the scale, so the box must be square: apart from the Screen
        // outline, the height is not read.
        var s = box.Width;
        var c = new Vector2(box.X + (s / 2f), box.Y + (s / 2f));
        // Strokes are 14% of the side but at least 2 pixels, so small icons stay visible: a side
        // of 10 gives 2, not 1.4.
        var line = MathF.Max(2f, s * 0.14f);
        switch (icon)
        {
            case UiIcon.Play:
                Triangle(new Vector2(box.X + (s * 0.2f), box.Y), new Vector2(box.X + (s * 0.2f), box.Y + s), new Vector2(box.X + s, c.Y), color);
                break;
            case UiIcon.Pause:
                DrawRectangleRec(new Rectangle(box.X + (s * 0.15f), box.Y, s * 0.25f, s), color);
                DrawRectangleRec(new Rectangle(box.X + (s * 0.6f), box.Y, s * 0.25f, s), color);
                break;
            case UiIcon.Next:
                Triangle(new Vector2(box.X, box.Y), new Vector2(box.X, box.Y + s), new Vector2(box.X + (s * 0.7f), c.Y), color);
                DrawRectangleRec(new Rectangle(box.X + (s * 0.72f), box.Y, s * 0.2f, s), color);
                break;
            case UiIcon.Restart:
                // The ring leaves a 60 degree gap, from 340 round to 40. The arrowhead points left
                // at the top and rises 0.12 of the side above the box, so leave room there.
                DrawRing(c, (s / 2f) - line, s / 2f, 40f, 340f, 24, color);
                Triangle(new Vector2(c.X + (s * 0.12f), box.Y - (s * 0.12f)), new Vector2(c.X + (s * 0.12f), box.Y + (s * 0.36f)), new Vector2(c.X - (s * 0.2f), box.Y + (s * 0.12f)), color);
                break;
            case UiIcon.Settings:
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    // Eight teeth sit 45 degrees apart. Each spans 0.31 to 0.53 of the side from
                    // the centre, so the ring, reaching 0.4, joins them.
                    var tooth = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.42f);
                    DrawCircleV(tooth, s * 0.11f, color);
                }

                DrawRing(c, s * 0.14f, s * 0.4f, 0f, 360f, 24, color);
                break;
            case UiIcon.Close:
                DrawLineEx(new Vector2(box.X, box.Y), new Vector2(box.X + s, box.Y + s), line * 1.3f, color);
                DrawLineEx(new Vector2(box.X + s, box.Y), new Vector2(box.X, box.Y + s), line * 1.3f, color);
                break;
            case UiIcon.Minus:
                DrawRectangleRec(new Rectangle(box.X, c.Y - (line * 0.7f), s, line * 1.4f), color);
                break;
            case UiIcon.Plus:
                DrawRectangleRec(new Rectangle(box.X, c.Y - (line * 0.7f), s, line * 1.4f), color);
                DrawRectangleRec(new Rectangle(c.X - (line * 0.7f), box.Y, line * 1.4f, s), color);
                break;
            case UiIcon.Sound:
                DrawRectangleRec(new Rectangle(box.X, box.Y + (s * 0.32f), s * 0.25f, s * 0.36f), color);
                Triangle(new Vector2(box.X + (s * 0.1f), c.Y), new Vector2(box.X + (s * 0.55f), box.Y + (s * 0.95f)), new Vector2(box.X + (s * 0.55f), box.Y + (s * 0.05f)), color);
                // Both arcs open 50 degrees either side of rightwards. At a side of 100 the stroke
                // is 14, so the outer arc ends 11 pixels past the box.
                DrawRing(new Vector2(box.X + (s * 0.55f), c.Y), s * 0.25f, (s * 0.25f) + line, -50f, 50f, 12, color);
                DrawRing(new Vector2(box.X + (s * 0.55f), c.Y), s * 0.42f, (s * 0.42f) + line, -50f, 50f, 12, color);
                break;
            case UiIcon.Music:
                DrawCircleV(new Vector2(box.X + (s * 0.3f), box.Y + (s * 0.8f)), s * 0.18f, color);
                DrawRectangleRec(new Rectangle(box.X + (s * 0.4f), box.Y, line, s * 0.8f), color);
                Triangle(new Vector2(box.X + (s * 0.4f), box.Y), new Vector2(box.X + (s * 0.4f), box.Y + (s * 0.3f)), new Vector2(box.X + (s * 0.85f), box.Y + (s * 0.2f)), color);
                break;
            case UiIcon.Screen:
                DrawRectangleLinesEx(box, line, color);
                DrawRectangleRec(new Rectangle(box.X + (s * 0.3f), box.Y + (s * 0.3f), s * 0.4f, s * 0.4f), color);
                break;
            case UiIcon.Quality:
                for (var k = 0; k < 3; k++)
                {
                    // Bars are 0.4, 0.7 and 1.0 of the side high; subtracting the height from the
                    // bottom edge stands them on one base line.
                    var h = s * (0.4f + (k * 0.3f));
                    DrawRectangleRec(new Rectangle(box.X + (k * s * 0.36f), box.Y + s - h, s * 0.26f, h), color);
                }

                break;
            case UiIcon.Home:
                Triangle(new Vector2(c.X, box.Y), new Vector2(box.X, box.Y + (s * 0.48f)), new Vector2(box.X + s, box.Y + (s * 0.48f)), color);
                // Starts at 0.46, just above the roof's lower edge at 0.48, so no seam shows
                // between them.
                DrawRectangleRec(new Rectangle(box.X + (s * 0.15f), box.Y + (s * 0.46f), s * 0.7f, s * 0.54f), color);
                break;
            default:
                break;
        }
    }

    /// <summary>A filled triangle whatever the order of its corners (the library fills one winding only).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        // Twice the signed area. With y pointing down, a negative value means the corners already
        // run counter-clockwise on screen, the winding that gets filled; otherwise two corners are
        // swapped. Play's corners give a negative value and pass unchanged, while Restart's
        // arrowhead gives a positive one and is swapped.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            DrawTriangle(a, b, c, color);
        }
        else
        {
            DrawTriangle(a, c, b, color);
        }
    }
}
