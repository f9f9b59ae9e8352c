/*
 * Builds the start-up scene in a single build step, unlike a level, which is split into five. The
 * step copies the launch configuration into the GM controller, adds the scene controller and a
 * fixed camera, then lays out the title and progress bar. The loader behaviour is created before
 * the widgets because it is handed the bar, the update button and the update panel as they are
 * made, and the button calls back into it.
 */
using System.Numerics;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;
using Roadblock.Game.Board;
using Roadblock.Studio.Gm;
using static Roadblock.Game.Scenes.UiKit;

namespace Roadblock.Game.Scenes;

/// <summary>The loader scene "SceneLoader" (build index 0): the GM controller, the scene controller, and the loader with its progress bar and update panel.</summary>
public static class LoaderScene
{
    private static readonly Color Sky = new(34, 40, 56);

    /// <summary>Defines the loader scene.</summary>
    public static SceneDefinition Define(GameConfiguration configuration) => new(
        GameScenes.LoaderName,
        GameScenes.LoaderIndex,
        b =>
        {
            var gm = b.Node("KorGm", Vector3.Zero);
            var controller = gm.AddBehaviour<KorGmController>();
            // These values are read when the build step runs, not when Define is called; anything
            // the launch left unset arrives as 0 or an empty string.
            controller.GameId = configuration.GameId;
            controller.SecretKey = configuration.SecretKey;
            controller.TrackerUrl = configuration.TrackerUrl;
            // Progress steps survive a restart, so a closed or killed game loses no level attempt.
            controller.GameSettings = new GameSettings { PersistentProgressEnabled = true };
            gm.AddBehaviour<TrackingConsentPrompt>();

            b.Node("SceneController", Vector3.Zero).AddBehaviour<SceneController>();

            var cameraObject = b.Node("Main Camera", new Vector3(0f, 2f, -6f));
            var camera = cameraObject.AddBehaviour<Camera>();
            camera.IsMain = true;
            camera.Background = Sky;
            // The node has no parent, so its position is the (0, 2, -6) given above, and the view
            // tilts down towards the origin.
            camera.LookAt(cameraObject.Transform.Position, Vector3.Zero);

            var loaderObject = b.Node("Loader", Vector3.Zero);
            var loader = loaderObject.AddBehaviour<SceneLoader>();
            b.Label("Title", null, "ROADBLOCK", Center, new Vector2(0f, -120f), new Vector2(520f, 90f), TypeScale.Display, LevelUiBuilder.Gold);
            b.Label("Subtitle", null, "race to the flags, wall the way", Center, new Vector2(0f, -50f), new Vector2(520f, 40f), TypeScale.Body);
            // Alpha 0 keeps the frame itself invisible; it only gives the bar its place and its
            // 400 by 28 size.
            var bar = b.Panel("Progress frame", null, Center, new Vector2(0f, 60f), new Vector2(400f, 28f), new Color(0, 0, 0, 0));
            var slider = bar.SceneObject.AddBehaviour<Engine.UI.ProgressBar>();
            slider.FillParent = true;
            loader.loadingSlider = slider;

            var panel = b.Panel("Update required", null, Center, Vector2.Zero, Vector2.Zero, new Color(16, 20, 28, 235), fill: true);
            b.Label("Update title", panel.SceneObject, "Update required", Center, new Vector2(0f, -80f), new Vector2(500f, 60f), 44f);
            b.Label("Update text", panel.SceneObject, "This version is too old to play.\nGet the latest one from the store.", Center, new Vector2(0f, -10f), new Vector2(500f, 80f), 24f);
            // The click is bound to the loader's own method, so the loader must already exist
            // here.
            loader.updateButton = b.Button("Update button", panel.SceneObject, "Open store", Center, new Vector2(0f, 90f), new Vector2(260f, 76f), loader.OnOkButtonClicked).SceneObject;
            // Hidden once its texts and button are attached; the loader keeps the reference
            // through which the panel can be shown.
            panel.SceneObject.SetActive(false);
            loader.updateReqPanel = panel.SceneObject;
        });
}
