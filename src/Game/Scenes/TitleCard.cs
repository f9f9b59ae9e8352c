using Roadblock.Engine.Objects;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>
/// The title card the window opens on, over the first level of a run: the game's name, Play (or Continue
/// from the level reached), Settings and Quit. It never blocks the board: a press or key anywhere else
/// puts it away and does what it would have done, as the start hint does. Shown once per run, and not
/// at all without a window or when the built-in player plays.
/// </summary>
internal sealed class TitleCard : Behaviour
{
    private readonly List<Button> _buttons = [];

    /// <summary>True once the card has been shown and put away (or skipped) in this run.</summary>
    public static bool Seen { get; set; }

    /// <summary>The card's buttons; a press on one of them is the card's own.</summary>
    public void AddButton(Button button) => _buttons.Add(button);

    /// <summary>Puts the card away for the rest of the run.</summary>
    public void Dismiss()
    {
        Seen = true;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Seen || Engine.Backend is null or Roadblock.Engine.Platform.HeadlessBackend)
        {
            SceneObject.SetActive(false);
            return;
        }

        // The start hint would say the same thing under the card.
        GameManager.instance?.taptostart?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var pointer = Engine.Pointer;
        var own = pointer.PressedThisFrame && Engine.Ui.HitTest(pointer.Position) is Button hit && _buttons.Contains(hit);
        if ((pointer.PressedThisFrame && !own) || Engine.Keyboard.PressedThisFrame.Count > 0)
        {
            Dismiss();
        }
    }
}
