using System.Collections;
using Roadblock.Engine.Objects;
using Roadblock.Engine.UI;
using Roadblock.Studio.Gm;

namespace Roadblock.Game.Board;

/// <summary>The loader scene's behaviour: loads the level scene with a progress bar, or shows the update-required panel.</summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The progress bar.</summary>
    public ProgressBar? loadingSlider;

    /// <summary>The stored level number read at the first frame.</summary>
    public int lastLevel;

    /// <summary>The update-required panel.</summary>
    public SceneObject? updateReqPanel;

    /// <summary>The update panel's store button, shown only where the store page is known.</summary>
    public SceneObject? updateButton;

    /// <summary>Set when the installed version is too old.</summary>
    public bool isUpdateRequired;

    private Action? _onUpdateRequired;

    /// <summary>The GM controller reported that this installation is too old.</summary>
    public void OnUpdateRequired()
    {
        isUpdateRequired = true;

        // Without a store id the button could open nothing, so the panel is text only.
        updateButton?.SetActive(KorGm.HasStorePage);
        updateReqPanel?.SetActive(true);
    }

    /// <summary>The confirm control of the update-required panel: open the store page.</summary>
    public void OnOkButtonClicked() => KorGm.OpenStorePage();

    /// <inheritdoc />
    protected override void Awake()
    {
        _onUpdateRequired = OnUpdateRequired;
        KorGmControllerBase.UpdateRequired += _onUpdateRequired;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (isUpdateRequired)
        {
            return;
        }

        lastLevel = Engine.Store.GetInt(GameKeys.LastLevel, 1);
        var controller = SceneController.instance;
        if (controller is not null && !controller.firstLogin)
        {
            StartRoutine(Load(controller.levelIndex));
            return;
        }

        StartRoutine(Load(GameScenes.SceneForLevel(lastLevel)));
        if (controller is not null)
        {
            controller.firstLogin = false;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        KorGmControllerBase.UpdateRequired -= _onUpdateRequired;
    }

    private IEnumerator Load(int buildIndex)
    {
        var load = Engine.Scenes.LoadSceneAsync(buildIndex);
        while (load is not null && !load.IsDone)
        {
            if (loadingSlider is not null)
            {
                loadingSlider.Value = load.Progress;
            }

            yield return null;
        }
    }
}
