using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Controls;

/// <summary>The pause menu's button and its two pages, each entry wired to the menu.</summary>
internal static class PauseMenuPages
{
    /// <summary>Builds the button and the pages of <paramref name="menu"/>; built last, so the menu is drawn over everything else.</summary>
    public static void Build(LevelContext ctx, PauseMenu menu)
    {
        LevelUiBuilder.MenuButton(ctx, menu.Open);
        menu.PausePage = LevelUiBuilder.MenuPage(ctx, "Pause menu", "Paused",
        [
            ("Resume", menu.Resume),
            ("Restart", menu.Restart),
            ("Settings", menu.ShowSettings),
            ("Quit", menu.Quit),
        ], out _);
        menu.SettingsPage = LevelUiBuilder.MenuPage(ctx, "Settings", "Settings",
        [
            ("Volume", menu.VolumeUp),
            ("Music", menu.NextMusicVolume),
            ("Sound", menu.ToggleSound),
            ("Fullscreen", menu.ToggleFullscreen),
            ("Quality", menu.NextQuality),
            ("Back", menu.ShowPause),
        ], out var buttons);
        (menu.VolumeButton, menu.MusicButton, menu.SoundButton, menu.FullscreenButton, menu.QualityButton) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);

        // The ends of the volume button hold its lower and raise buttons; its caption stays between them.
        buttons[0].Padding = 64f;

        // Lower and raise at the volume button's ends; the button itself raises.
        var b = ctx.Builder;
        var volume = buttons[0].SceneObject;
        var small = LevelUiBuilder.Action.Lerp(Color.Black, 0.25f);
        b.Button("Quieter", volume, "-", new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(56f, 56f), menu.VolumeDown, small).Pivot = new Vector2(0f, 0.5f);
        b.Button("Louder", volume, "+", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(56f, 56f), menu.VolumeUp, small).Pivot = new Vector2(1f, 0.5f);
    }
}
