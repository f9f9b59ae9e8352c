/*
 * Assembles the opening card: a panel carrying the TitleCard behaviour, two labels and three
 * buttons, all children of the panel. Each button is also registered with TitleCard, which treats
 * a press on anything unregistered as a reason to close the card. What Settings and Quit do comes
 * from the caller.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;
using static Roadblock.Game.Scenes.UiKit;

namespace Roadblock.Game.Scenes;

/// <summary>Builds the title card over the middle of the board, clear of the finish row, the tray and the corner buttons.</summary>
internal static class TitleCardBuilder
{
    private static readonly Color Card = new(24, 30, 42, 240);

    public static TitleCard Build(LevelContext ctx, Action settings, Action quit)
    {
        var b = ctx.Builder;
        // With nothing stored the level is 1 and the caption is plain Play; a stored 3 gives
        // "Continue from level 3".
        var level = b.Engine.Store.GetInt(GameKeys.LastLevel, 1);
        var card = b.Panel("Title card", null, Center, new Vector2(0f, -78f), new Vector2(470f, 296f), Card);
        card.CornerRadius = 30f;
        var title = card.SceneObject.AddBehaviour<TitleCard>();
        b.Label("Name", card.SceneObject, "ROADBLOCK", Top, new Vector2(0f, 14f), new Vector2(450f, 72f), TypeScale.Display * 0.9f, LevelUiBuilder.Gold).Pivot = new Vector2(0.5f, 0f);
        b.Label("Tagline", card.SceneObject, "race to the flags, wall the way", Top, new Vector2(0f, 82f), new Vector2(450f, 30f), TypeScale.Body).Pivot = new Vector2(0.5f, 0f);
        var play = b.Button("Play", card.SceneObject, level > 1 ? $"Continue from level {level}" : "Play", Top, new Vector2(0f, 120f), new Vector2(400f, 76f), title.Dismiss, new Color(46, 160, 90));
        play.Pivot = new Vector2(0.5f, 0f);
        play.FontSize = TypeScale.Heading;
        title.AddButton(play);
        // The two lower buttons are 196 wide and centred 102 either side of the middle, leaving a
        // gap of 8 and matching Play's width of 400.
        var settingsButton = b.Button("Settings", card.SceneObject, "Settings", Top, new Vector2(-102f, 210f), new Vector2(196f, 66f), () =>
        {
            // The card goes away first, so it is already inactive when the settings action runs.
            title.Dismiss();
            settings();
        }, LevelUiBuilder.Action);
        settingsButton.Pivot = new Vector2(0.5f, 0f);
        settingsButton.FontSize = TypeScale.Body;
        title.AddButton(settingsButton);
        var quitButton = b.Button("Quit", card.SceneObject, "Quit", Top, new Vector2(102f, 210f), new Vector2(196f, 66f), quit, new Color(200, 80, 70));
        quitButton.Pivot = new Vector2(0.5f, 0f);
        quitButton.FontSize = TypeScale.Body;
        title.AddButton(quitButton);
        return title;
    }
}
