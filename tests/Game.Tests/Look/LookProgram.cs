using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Roadblock.Engine;
using Roadblock.Engine.Desktop;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Storage;
using Roadblock.Game.App;
using Roadblock.Game.Board;
using Roadblock.Game.Controls;
using Roadblock.Game.Scenes;
using Roadblock.Studio;
using Roadblock.Studio.Gm;

namespace Roadblock.Game.Tests.Look;

/// <summary>
/// The window program the look tests start in a child process: opens the game in a window of a given size
/// on one board, brings it into one state (title, start, a wall in hand, won, lost, paused), and saves a
/// screenshot once the picture has settled.
/// </summary>
public static class LookProgram
{
    public const string Usage = "usage: look <title|board|held|win|loss|pause> <board 1-4> <width>x<height> <png> [noshadow]";

    public static int Main(string[] args)
    {
        if (args.Length is < 5 or > 6 || args[0] != "look" || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var board) || board is < 1 or > 4
            || args[3].Split('x') is not [var w, var h] || !int.TryParse(w, CultureInfo.InvariantCulture, out var width) || !int.TryParse(h, CultureInfo.InvariantCulture, out var height))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var state = args[1];
        var shadows = args.Length < 6 || args[5] != "noshadow";
        var store = new MemoryKeyValueStore();
        store.SetInt(GameKeys.LastLevel, board);
        StudioEngine.ResetAllForTests();
        using var log = new EngineLog(TimeProvider.System) { WriteToConsole = true };
        using var engine = new EngineHost(new EngineOptions { Log = log, Store = store, Device = new DeviceInfo { ReachabilityProvider = () => NetworkReachability.NotReachable } });
        StudioEngine.Current = engine;
        GameSetup.RegisterScenes(engine, new GameConfiguration { GameId = 1, SecretKey = "look-secret-key-0000", TrackerUrl = "http://127.0.0.1:9/api", Seed = 7 });
        engine.Scenes.AddStartupInitializers(typeof(KorGm).Assembly);
        TitleCard.Seen = state != "title";
        engine.Scenes.LoadScene(GameScenes.LoaderName);

        var saved = false;
        var settledAt = -1.0;
        var shotAsked = false;
        var levelSeen = -1.0;
        DesktopApp.Run(engine, new DesktopOptions { Resizable = false, Width = width, Height = height, FitToMonitor = false }, frames: 900, opened: backend =>
        {
            backend.ScreenshotSaved += _ =>
            {
                saved = true;
                engine.Application.Leave();
            };
            engine.FrameUpdated += () =>
            {
                if (settledAt < 0 && GameManager.instance is { IsAlive: true } manager && engine.Scenes.ActiveScene?.BuildIndex > 0)
                {
                    // The camera's opening ease takes about a second and a quarter; the picture is judged after it.
                    if (levelSeen < 0)
                    {
                        // The pictures show the game as it looks at its best, whatever this machine's frame rate.
                        levelSeen = engine.Time.UnscaledTime;
                        engine.FindObjectOfType<ShadowTuner>()!.WatchesFrameRate = false;
                    }

                    if (engine.Time.UnscaledTime - levelSeen > CameraRig.IntroSeconds + 0.3f)
                    {
                        settledAt = engine.Time.UnscaledTime;
                        if (!shadows)
                        {
                            engine.FindObjectOfType<ShadowTuner>()!.Enabled = false;
                            engine.Graphics.Shadows = Engine.Rendering.ShadowQuality.Off;
                        }

                        Enter(engine, manager, state);
                    }
                }
                else if (settledAt >= 0 && !shotAsked && engine.Time.UnscaledTime - settledAt >= Hold(state))
                {
                    shotAsked = true;
                    PrintPoints(engine);
                    backend.RequestScreenshot(args[4]);
                }
                else if (settledAt >= 0 && state == "held")
                {
                    Hold(engine);
                }
            };
        });
        return saved ? 0 : 1;
    }

    /// <summary>Where the things the look tests judge appear on screen, one "point NAME X Y" line each.</summary>
    private static void PrintPoints(EngineHost engine)
    {
        var layout = BoardLayouts.ForScene(engine.Scenes.ActiveScene!.BuildIndex);
        var lineZ = BoardGeometry.Z(layout.RowCount) - (BoardGeometry.Cell / 2f) + 0.12f;
        var lineEnd = (BoardGeometry.Cell * BoardLayout.Columns / 2f) - 0.2f;
        var player = engine.FindObjectOfType<PlayerChoosing>()!.Transform.Position;

        // The point on the road where the light's ray past the figure's shoulder lands, clear of the figure itself.
        var shoulder = new Vector3(player.X, 1.2f, player.Z);
        var light = engine.Graphics.LightDirection;
        var shadowed = shoulder + (light * (shoulder.Y / -light.Y));
        var pieces = engine.FindObjectsOfType<WallDrag>();
        (string Name, Vector3 World)[] points =
        [
            ("finish-left", new Vector3(-lineEnd, 0.03f, lineZ)),
            ("finish-right", new Vector3(lineEnd, 0.03f, lineZ)),
            ("finish-row", BoardGeometry.CellTop(layout.RowCount, 2)),
            ("shadowed", shadowed),
            ("tray-left", pieces.Min(p => p.startPos.X) is var left ? pieces.First(p => p.startPos.X == left).startPos : Vector3.Zero),
            ("tray-right", pieces.Max(p => p.startPos.X) is var right ? pieces.First(p => p.startPos.X == right).startPos : Vector3.Zero),
            ("player", player),
        ];
        foreach (var (name, world) in points)
        {
            if (ScreenTargets.Project(engine, world) is { } at)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"point {name} {at.X:0.0} {at.Y:0.0}"));
            }
        }
    }

    /// <summary>Seconds the state runs before the picture is taken: confetti in the air, a shake under way.</summary>
    private static double Hold(string state) => state switch
    {
        "win" => 0.7,
        "loss" => 0.15,
        _ => 0.1,
    };

    private static void Enter(EngineHost engine, GameManager manager, string state)
    {
        if (state != "title")
        {
            manager.taptostart?.SetActive(false);
        }

        switch (state)
        {
            case "win":
                manager.Win();
                break;
            case "loss":
                manager.Fail();
                break;
            case "pause":
                engine.FindObjectOfType<PauseMenu>()!.Open();
                break;
            case "held":
                engine.FindObjectsOfType<WallDrag>()[2].mouseClick = true;
                Hold(engine);
                break;
            default:
                break;
        }
    }

    /// <summary>Keeps the pointer over the edge in front of the opponent, so the held piece hangs there.</summary>
    private static void Hold(EngineHost engine)
    {
        var enemy = engine.FindObjectOfType<EnemyBehaviour>()!.Transform.Position;
        var over = new Vector3(enemy.X, BoardGeometry.HeldWallY, enemy.Z + (BoardGeometry.Cell * 0.5f));
        if (ScreenTargets.Project(engine, over) is { } point)
        {
            Raylib.SetMousePosition((int)point.X, (int)point.Y);
        }
    }
}
