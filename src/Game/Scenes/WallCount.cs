using Roadblock.Engine.Objects;
using Roadblock.Engine.UI;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>Shows how many of the player's wall pieces are still on the tray.</summary>
internal sealed class WallCount : Behaviour
{
    private List<WallDrag> _pieces = [];
    private int _shown = -1;

    /// <summary>The label that shows the count.</summary>
    public Label? Text { get; set; }

    /// <inheritdoc />
    protected override void Start() => _pieces = Engine.FindObjectsOfType<WallDrag>();

    /// <inheritdoc />
    protected override void Update()
    {
        var left = _pieces.Count(p => !p.isPlace);
        if (Text is null || left == _shown)
        {
            return;
        }

        _shown = left;
        Text.Text = left == 1 ? "1 wall left" : $"{left} walls left";
    }
}
