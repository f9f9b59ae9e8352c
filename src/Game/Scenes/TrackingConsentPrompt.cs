using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.UI;
using Roadblock.Studio.Gm;

namespace Roadblock.Game.Scenes;

/// <summary>
/// The game's own screen before the system's tracking prompt: it explains the question and either goes on to the
/// system prompt or closes without asking. It lives on the GM controller's object, so it outlasts scene loads.
/// </summary>
public sealed class TrackingConsentPrompt : Behaviour
{
    private SceneObject? _screen;
    private bool _atStart;
    private bool _isInitial;

    /// <summary>The "Continue" button, while the screen exists.</summary>
    public Button? ContinueButton { get; private set; }

    /// <summary>The "Not now" button, while the screen exists.</summary>
    public Button? NotNowButton { get; private set; }

    /// <summary>True while the screen is shown.</summary>
    public bool IsShowing => _screen is { IsDestroyed: false };

    /// <summary>Goes on to the system prompt.</summary>
    public void Continue()
    {
        Close();
        KorGmIDFAController.RequestAuthorization(_atStart, _isInitial);
    }

    /// <summary>Closes without asking; the attempt is settled.</summary>
    public void NotNow()
    {
        Close();
        KorGmIDFAController.ExecuteCallback();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        KorGmIDFAController.IDFACustomUiAuthorizationInitiated += Show;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        KorGmIDFAController.IDFACustomUiAuthorizationInitiated -= Show;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Close();
    }

    private static T Control<T>(SceneObject parent, string name, Vector2 position, Vector2 size)
        where T : UiElement, new()
    {
        var obj = parent.Engine.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var control = obj.AddBehaviour<T>();
        control.Position = position;
        control.Size = size;
        return control;
    }

    private static Label Text(SceneObject parent, string name, string text, float y, float height, float fontSize)
    {
        var label = Control<Label>(parent, name, new Vector2(0f, y), new Vector2(480f, height));
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Color.White;
        return label;
    }

    private static Button Choice(SceneObject parent, string name, string text, float x, Action clicked)
    {
        var button = Control<Button>(parent, name, new Vector2(x, 120f), new Vector2(200f, 72f));
        button.Text = text;
        button.Clicked += clicked;
        return button;
    }

    private void Show(bool atStart, bool isInitial)
    {
        _atStart = atStart;
        _isInitial = isInitial;
        Build();
    }

    // A scene loaded under the screen puts its own controls on top; building the screen again keeps it above them.
    private void OnSceneLoaded(Roadblock.Engine.Scenes.Scene scene)
    {
        if (IsShowing)
        {
            Build();
        }
    }

    private void Build()
    {
        Close();

        // Built when asked for, so it lies over whatever the current scene shows.
        _screen = Engine.CreateObject("Tracking consent");
        _screen.KeepAcrossLoads();
        var panel = _screen.AddBehaviour<Panel>();
        panel.FillParent = true;
        panel.Color = new Color(16, 20, 28, 235);
        Text(_screen, "Tracking title", "Allow \"" + Engine.Device.ProductName + "\" to track\nyour activity?", -120f, 100f, 32f);
        Text(_screen, "Tracking text", "Your device's advertising id lets us\nmeasure our ads. The system asks next;\nyou can change it later in Settings.", -10f, 100f, 22f);
        NotNowButton = Choice(_screen, "Tracking not now", "Not now", -115f, NotNow);

        // The way on is the one to take; closing is offered, quieter.
        NotNowButton.Color = new Color(84, 90, 104);
        NotNowButton.PressedColor = NotNowButton.Color.Lerp(Color.Black, 0.3f);
        ContinueButton = Choice(_screen, "Tracking continue", "Continue", 115f, Continue);
    }

    private void Close()
    {
        if (_screen is { IsDestroyed: false } screen)
        {
            screen.Destroy();
        }

        _screen = null;
        ContinueButton = null;
        NotNowButton = null;
    }
}
