using System.Numerics;
using Roadblock.Game.Scenes;

namespace Roadblock.Game.Controls;

/// <summary>Adds a level's controls to its built scene: the wall guide that decides where pieces land, the pause menu and the keys.</summary>
internal static class LevelControls
{
    /// <summary>Adds the controls; runs after the rest of the level is built.</summary>
    public static void Add(LevelContext ctx)
    {
        var guide = ctx.Builder.Node("Wall guide", Vector3.Zero).AddBehaviour<WallGuide>();
        foreach (var spot in ctx.GuideSpots)
        {
            guide.AddSpot(spot);
        }

        foreach (var piece in ctx.PlayerPieces)
        {
            guide.AddPiece(piece);
        }

        var managerObject = ctx.Manager.SceneObject;
        var menu = managerObject.AddBehaviour<PauseMenu>();
        var keys = managerObject.AddBehaviour<KeyboardControls>();
        keys.Menu = menu;
        keys.Guide = guide;
        TitleCardBuilder.Build(ctx, () =>
        {
            menu.Open();
            menu.ShowSettings();
        }, menu.Quit);
        PauseMenuPages.Build(ctx, menu);
    }
}
