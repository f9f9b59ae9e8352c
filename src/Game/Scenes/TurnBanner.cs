/*
 * Rewrites the turn label's text and colour each frame from the GameManager's state, so it keeps
 * no state of its own about the turn. A finished game is matched first and blanks the text
 * whatever the queue holds.
 */
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>Tells the player whose turn it is.</summary>
internal sealed class TurnBanner : Behaviour
{
    private static readonly Color Yours = new(255, 214, 64);
    private static readonly Color Theirs = new(240, 120, 110);
    private static readonly Color Waiting = new(220, 220, 220);

    /// <summary>The label that shows the turn.</summary>
    public Label? Text { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        // Until both the label and the manager exist, the label is left untouched.
        if (Text is null || GameManager.instance is not { } manager)
        {
            return;
        }

        (Text.Text, Text.Color) = manager switch
        {
            { winfail: true } => ("", Waiting),
            { queue: 0 } => ("Your turn: tap an arrow or drag a wall", Yours),
            { queue: 1 } => ("Opponent's turn", Theirs),
            _ => (manager.tutucu == 0 ? "Opponent is thinking..." : "Your turn is coming...", Waiting),
        };
    }
}
