using Roadblock.Engine.Objects;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;

namespace Roadblock.Game.Controls;

/// <summary>
/// The pause menu (resume, restart, settings, quit) and its settings page (volume, sound, fullscreen,
/// quality). Opening it pauses the game as losing focus does: the application reports a pause and scaled
/// time stops. The settings live in the data directory and apply at once.
/// </summary>
internal sealed class PauseMenu : Behaviour
{
    private PlayerSettings _settings = new();

    /// <summary>The pause page.</summary>
    public SceneObject? PausePage { get; set; }

    /// <summary>The settings page.</summary>
    public SceneObject? SettingsPage { get; set; }

    /// <summary>The settings page's buttons whose captions show the values.</summary>
    public Button? VolumeButton { get; set; }

    /// <summary>The sound on/off button.</summary>
    public Button? SoundButton { get; set; }

    /// <summary>The fullscreen button.</summary>
    public Button? FullscreenButton { get; set; }

    /// <summary>The quality button.</summary>
    public Button? QualityButton { get; set; }

    /// <summary>The button that steps the music's volume.</summary>
    public Button? MusicButton { get; set; }

    /// <summary>True while either page is shown.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The settings in force.</summary>
    public PlayerSettings Settings => _settings;

    /// <summary>Opens the menu, or closes it when open.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Shows the pause page and pauses the game.</summary>
    public void Open()
    {
        if (IsOpen || GameManager.instance is null)
        {
            return;
        }

        IsOpen = true;
        PausePage?.SetActive(true);
        SettingsPage?.SetActive(false);
        Engine.Application.Pause(true);
        Engine.Time.TimeScale = 0f;
    }

    /// <summary>Hides the menu and lets the game go on.</summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        PausePage?.SetActive(false);
        SettingsPage?.SetActive(false);
        Engine.Application.Pause(false);
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Closes the menu and starts the level again.</summary>
    public void Restart()
    {
        Resume();
        GameManager.instance?.Restart();
    }

    /// <summary>Leaves the game as the window's close button does.</summary>
    public void Quit() => Engine.Application.Leave();

    /// <summary>Shows the settings page.</summary>
    public void ShowSettings()
    {
        PausePage?.SetActive(false);
        SettingsPage?.SetActive(true);
        Refresh();
    }

    /// <summary>Back from the settings page to the pause page.</summary>
    public void ShowPause()
    {
        SettingsPage?.SetActive(false);
        PausePage?.SetActive(true);
    }

    /// <summary>Raises the volume by a tenth (up to full).</summary>
    public void VolumeUp() => StepVolume(1);

    /// <summary>Lowers the volume by a tenth (down to silence).</summary>
    public void VolumeDown() => StepVolume(-1);

    /// <summary>Turns the sound on or off.</summary>
    public void ToggleSound()
    {
        _settings.Muted = !_settings.Muted;
        Changed();
    }

    /// <summary>Switches between a window and the full screen.</summary>
    public void ToggleFullscreen()
    {
        _settings.Fullscreen = !_settings.Fullscreen;
        Changed();
    }

    /// <summary>Moves to the next quality choice: automatic, then fixed render scales.</summary>
    public void NextQuality()
    {
        var index = Array.IndexOf(PlayerSettings.QualityChoices, _settings.QualityPercent);
        _settings.QualityPercent = PlayerSettings.QualityChoices[(index + 1) % PlayerSettings.QualityChoices.Length];
        if (_settings.QualityPercent == 0)
        {
            // Back to automatic: the full picture until the live tuner decides again.
            Engine.Screen.RenderScale = 1f;
        }

        Changed();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _settings = PlayerSettings.Load(Engine.DataDirectory);
        Apply();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Restoring a minimised window resumes the application; while the menu shows, the game stays paused.
        if (IsOpen && !Engine.Application.IsPaused && !Engine.Application.IsQuitting)
        {
            Engine.Application.Pause(true);
        }

        // F11 and Alt+Enter toggle the window directly; the setting follows.
        if (Engine.Screen.Fullscreen != _settings.Fullscreen)
        {
            _settings.Fullscreen = Engine.Screen.Fullscreen;
            Changed();
        }

        if (_settings.QualityPercent > 0)
        {
            // A fixed choice holds against the live tuner's changes.
            Engine.Screen.RenderScale = _settings.QualityPercent / 100f;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Resume();

    /// <summary>Steps the music's share of the volume by a quarter, from full back to none.</summary>
    public void NextMusicVolume()
    {
        var quarters = (int)MathF.Round(_settings.MusicVolume * 4f);
        _settings.MusicVolume = ((quarters + 1) % 5) / 4f;
        Changed();
    }

    private void StepVolume(int tenths)
    {
        _settings.Volume = Math.Clamp(MathF.Round((_settings.Volume * 10f) + tenths) / 10f, 0f, 1f);
        _settings.Muted = false;
        Changed();
    }

    private void Changed()
    {
        Apply();
        _settings.Save(Engine.DataDirectory);
        Refresh();
    }

    private void Apply()
    {
        Engine.Audio.Volume = _settings.Volume;
        Engine.Audio.Muted = _settings.Muted;
        Engine.Audio.MusicVolume = _settings.MusicVolume;
        Engine.Screen.Fullscreen = _settings.Fullscreen;
    }

    private void Refresh()
    {
        SetText(VolumeButton, $"Volume {MathF.Round(_settings.Volume * 100f)}%");
        SetText(MusicButton, $"Music {MathF.Round(_settings.MusicVolume * 100f)}%");
        SetText(SoundButton, _settings.Muted ? "Sound: off" : "Sound: on");
        SetText(FullscreenButton, _settings.Fullscreen ? "Fullscreen: on" : "Fullscreen: off");
        SetText(QualityButton, $"Quality: {_settings.DescribeQuality()}");
    }

    private static void SetText(Button? button, string text)
    {
        if (button is not null)
        {
            button.Text = text;
        }
    }
}
