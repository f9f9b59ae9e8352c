/*
 * Extension methods that let a SceneBuilder create panels, labels and buttons in one call: each
 * makes a scene object under the given parent, adds the matching behaviour and copies the
 * arguments onto it. Anchors are fractions of the width and height, with y growing downwards, as
 * Top and Bottom show. Button goes further and adds an icon, a click sound and a pressed colour.
 */
using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;
using Roadblock.Engine.UI;

namespace Roadblock.Game.Scenes;

/// <summary>Builds UI controls as scene objects.</summary>
internal static class UiKit
{
    /// <summary>A panel; <paramref name="fill"/> makes it cover its parent.</summary>
    public static Panel Panel(this SceneBuilder b, string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool fill = false)
    {
        var obj = b.CreateObject(name, parent);
        var panel = obj.AddBehaviour<Panel>();
        panel.Anchor = anchor;
        panel.Position = position;
        panel.Size = size;
        panel.Color = color;
        panel.FillParent = fill;
        return panel;
    }

    /// <summary>A text line.</summary>
    public static Label Label(this SceneBuilder b, string name, SceneObject? parent, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color? color = null)
    {
        var obj = b.CreateObject(name, parent);
        var label = obj.AddBehaviour<Label>();
        label.Text = text;
        label.Anchor = anchor;
        label.Position = position;
        label.Size = size;
        label.FontSize = fontSize;
        // Leaving the colour out gives white text.
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A button that runs <paramref name="clicked"/>.</summary>
    public static Button Button(this SceneBuilder b, string name, SceneObject? parent, string text, Vector2 anchor, Vector2 position, Vector2 size, Action clicked, Color? color = null)
    {
        var obj = b.CreateObject(name, parent);
        var button = obj.AddBehaviour<Button>();
        button.Text = text;
        button.Anchor = anchor;
        button.Position = position;
        button.Size = size;
        // Without a colour the button keeps the ones it was created with. Otherwise the pressed
        // shade goes 30% of the way to black, so a red of 200 becomes about 140.
        if (color is { } c)
        {
            button.Color = c;
            button.PressedColor = c.Lerp(Color.Black, 0.3f);
        }

        // The icon follows the caption's first word, cut at a space or colon and matched by exact
        // case: "Continue from level 3" gives Play, and an unlisted word gives None. Rewording or
        // translating a caption can therefore lose its icon.
        button.Icon = IconFor(text);
        button.Depth = 6f;
        button.CornerRadius = 18f;
        var audio = b.Engine.Audio;
        // Handlers run in the order they were added, so the click is requested before the caller's
        // action, even when that action closes the screen the button is on.
        button.Clicked += () => audio.Play(Engine.Audio.SoundEffect.Click);
        button.Clicked += clicked;
        return button;
    }

    /// <summary>The picture that goes with a caption's first word; none for captions without one.</summary>
    public static UiIcon IconFor(string caption) => caption.Split(' ', ':')[0] switch
    {
        "Play" or "Continue" or "Resume" => UiIcon.Play,
        "Next" => UiIcon.Next,
        "Restart" => UiIcon.Restart,
        "Settings" => UiIcon.Settings,
        "Quit" => UiIcon.Close,
        "Menu" => UiIcon.Pause,
        "Volume" or "Sound" => UiIcon.Sound,
        "Music" => UiIcon.Music,
        "Fullscreen" => UiIcon.Screen,
        "Quality" or "Shadows" => UiIcon.Quality,
        "Back" => UiIcon.Home,
        _ => UiIcon.None,
    };

    /// <summary>The centre of the window.</summary>
    public static Vector2 Center => new(0.5f, 0.5f);

    /// <summary>The top edge's middle.</summary>
    public static Vector2 Top => new(0.5f, 0f);

    /// <summary>The bottom edge's middle.</summary>
    public static Vector2 Bottom => new(0.5f, 1f);
}
