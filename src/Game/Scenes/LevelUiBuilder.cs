using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;
using static Roadblock.Game.Scenes.UiKit;

namespace Roadblock.Game.Scenes;

/// <summary>The level's camera, manager and panels: level and turn at the top, tap to start, win and loss.</summary>
internal static class LevelUiBuilder
{
    private static readonly Color Shade = new(16, 20, 28, 200);
    private static readonly Color Card = new(28, 34, 46, 235);

    /// <summary>The gold of titles.</summary>
    public static readonly Color Gold = new(255, 214, 64);

    /// <summary>Where the start hint's centre sits below the window's middle, in reference pixels.</summary>
    public const float HintOffset = -40f;

    /// <summary>The colour of the level's action buttons.</summary>
    public static readonly Color Action = new(52, 120, 210);

    /// <summary>The camera that shows the whole board in a portrait window.</summary>
    public static void Camera(LevelContext ctx)
    {
        var b = ctx.Builder;
        var length = BoardGeometry.Z(ctx.Layout.RowCount + 1);
        // Aimed a little nearer than the board's middle, so the tray of wall pieces stays in view above the buttons.
        var middle = new Vector3(0f, 0f, ((length - 8f) / 2f) - 1f);
        var obj = b.Node("Main Camera", Vector3.Zero);
        var camera = obj.AddBehaviour<Engine.Rendering.Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 46f;
        camera.Background = ctx.Layout.Theme.Sky;
        var distance = 15f + (length * 0.95f);
        var position = middle + new Vector3(0f, distance * 0.86f, -distance * 0.5f);
        var target = middle + new Vector3(0f, 0f, 1.2f);
        camera.LookAt(position, target);
        var rig = obj.AddBehaviour<CameraRig>();
        rig.Camera = camera;
        rig.RestPosition = position;
        rig.Target = target;

        // The light's shadows cover the board, the tray in front and the crate behind.
        var graphics = b.Engine.Graphics;
        graphics.LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.5f));
        graphics.Ambient = 0.5f;
        graphics.ShadowFocus = new Vector3(0f, 0f, (length - 6f) / 2f);
        graphics.ShadowRadius = (length / 2f) + 8f;
        graphics.Vignette = 0.3f;
        obj.AddBehaviour<ShadowTuner>();
    }

    /// <summary>The manager and the panels it shows.</summary>
    public static void ManagerAndPanels(LevelContext ctx)
    {
        var b = ctx.Builder;
        var managerObject = b.Node("GameManager", Vector3.Zero);
        var manager = managerObject.AddBehaviour<GameManager>();
        manager.pAnim = ctx.PlayerAnimator;
        ctx.Manager = manager;

        var level = b.Engine.Store.GetInt(GameKeys.LastLevel, 1);
        var hud = b.Panel("HUD", null, Top, new Vector2(0f, 12f), new Vector2(516f, 92f), Shade);
        hud.Pivot = new Vector2(0.5f, 0f);
        b.Label("Level", hud.SceneObject, $"Level {level} - {ctx.Layout.Name}", Top, new Vector2(0f, 8f), new Vector2(500f, 40f), TypeScale.Banner).Pivot = new Vector2(0.5f, 0f);
        var turn = b.Label("Turn", hud.SceneObject, "", Top, new Vector2(0f, 50f), new Vector2(500f, 32f), TypeScale.Body);
        turn.Pivot = new Vector2(0.5f, 0f);
        managerObject.AddBehaviour<TurnBanner>().Text = turn;
        var restart = b.Button("Restart button", null, "Restart", new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(130f, 50f), manager.Restart, Action);
        restart.Pivot = new Vector2(1f, 1f);
        restart.FontSize = TypeScale.Body;

        var tray = b.Label("Walls left", null, "", Bottom, new Vector2(0f, -14f), new Vector2(230f, 50f), TypeScale.Body);
        tray.Pivot = new Vector2(0.5f, 1f);
        managerObject.AddBehaviour<WallCount>().Text = tray;

        // The hint sits over the middle of the board, clear of the finish row it names and of the figures and their arrows.
        var tap = b.Panel("Tap to start", null, Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0), fill: true);
        tap.PassesPointer = true;
        var hint = b.Panel("Hint card", tap.SceneObject, Center, new Vector2(0f, HintOffset), new Vector2(500f, 118f), Card);
        hint.PassesPointer = true;
        hint.CornerRadius = 22f;
        b.Label("Tap text", hint.SceneObject, "Tap to start", Center, new Vector2(0f, -30f), new Vector2(470f, 46f), TypeScale.Title * 0.8f, Gold);
        b.Label("Tap hint", hint.SceneObject, "Reach the flags first. Tap an arrow to move,\ndrag a wall onto a lit road to block it.", Center, new Vector2(0f, 24f), new Vector2(470f, 60f), TypeScale.Caption);
        manager.taptostart = tap.SceneObject;

        managerObject.AddBehaviour<SoundCues>();

        var (winPanel, winLine) = ResultPanel(ctx, "Win panel", "You win!", Gold, "Next level", manager.NextLevel, new Color(46, 160, 90));
        var (failPanel, failLine) = ResultPanel(ctx, "Fail panel", "You lose", new Color(240, 120, 110), "Restart", manager.Restart, new Color(200, 80, 70));
        manager.winPanel = winPanel;
        manager.failPanel = failPanel;
        var reason = managerObject.AddBehaviour<ResultReason>();
        (reason.WinLine, reason.FailLine) = (winLine, failLine);
        managerObject.AddBehaviour<ResultPresenter>().Confetti = Confetti(ctx);
    }

    /// <summary>The pause menu's button in the top bar.</summary>
    public static void MenuButton(LevelContext ctx, Action open)
    {
        var pause = ctx.Builder.Button("Menu button", null, "Menu", new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(130f, 50f), open, Action);
        pause.Pivot = new Vector2(0f, 1f);
        pause.FontSize = TypeScale.Body;
    }

    /// <summary>A hidden menu page: a title and one button per entry, over a shade.</summary>
    public static SceneObject MenuPage(LevelContext ctx, string name, string title, (string Text, Action Clicked)[] entries, out Engine.UI.Button[] buttons)
    {
        var b = ctx.Builder;
        var shade = b.Panel(name, null, Center, Vector2.Zero, Vector2.Zero, Shade, fill: true);
        var height = 130f + (entries.Length * 84f);
        var card = b.Panel("Card", shade.SceneObject, Center, Vector2.Zero, new Vector2(420f, height), Card);
        card.CornerRadius = 26f;
        b.Label("Title", card.SceneObject, title, Top, new Vector2(0f, 20f), new Vector2(400f, 60f), TypeScale.Title, Gold).Pivot = new Vector2(0.5f, 0f);
        buttons = new Engine.UI.Button[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var button = b.Button(entries[i].Text, card.SceneObject, entries[i].Text, Top, new Vector2(0f, 100f + (i * 84f)), new Vector2(320f, 68f), entries[i].Clicked, Action);
            button.Pivot = new Vector2(0.5f, 0f);
            button.FontSize = TypeScale.Heading;
            buttons[i] = button;
        }

        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }

    private static (SceneObject Panel, Engine.UI.Label Reason) ResultPanel(LevelContext ctx, string name, string title, Color titleColor, string action, Action clicked, Color buttonColor)
    {
        var b = ctx.Builder;
        // A light shade: the confetti and the board stay in sight behind the card.
        var shade = b.Panel(name, null, Center, Vector2.Zero, Vector2.Zero, Shade with { A = 110 }, fill: true);
        // Below the middle: the finish and the confetti over it stay in sight above the card.
        var card = b.Panel("Card", shade.SceneObject, Center, new Vector2(0f, 120f), new Vector2(440f, 330f), Card);
        card.CornerRadius = 26f;
        b.Label("Title", card.SceneObject, title, Center, new Vector2(0f, -95f), new Vector2(420f, 70f), TypeScale.Display * 0.8f, titleColor);
        var reason = b.Label("Reason", card.SceneObject, string.Empty, Center, new Vector2(0f, -25f), new Vector2(400f, 60f), TypeScale.Body);
        var button = b.Button("Action", card.SceneObject, action, Center, new Vector2(0f, 80f), new Vector2(280f, 80f), clicked, buttonColor);
        button.FontSize = TypeScale.Heading;
        shade.SceneObject.SetActive(false);
        return (shade.SceneObject, reason);
    }

    /// <summary>Confetti thrown up from high over the board when the level is won, drifting down over it.</summary>
    private static Engine.Rendering.ParticleEmitter Confetti(LevelContext ctx)
    {
        var b = ctx.Builder;
        var node = b.Node("Confetti", new Vector3(0f, 2f, BoardGeometry.Z(ctx.Layout.RowCount) - 2f));
        var confetti = node.AddBehaviour<Engine.Rendering.ParticleEmitter>();
        confetti.Capacity = 220;
        confetti.Colors = [Gold, new Color(240, 90, 90), new Color(80, 170, 250), new Color(120, 220, 120), new Color(250, 250, 250), new Color(200, 120, 240)];
        confetti.Speed = (4f, 9f);
        confetti.Spread = 70f;
        confetti.Gravity = 2.5f;
        confetti.Drag = 1.8f;
        confetti.Lifetime = 3.5f;
        confetti.PieceSize = new Vector3(0.3f, 0.04f, 0.2f);
        confetti.Random = ctx.Configuration.Seed is { } seed ? new Random(seed) : new Random();
        return confetti;
    }
}
