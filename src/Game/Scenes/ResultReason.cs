using Roadblock.Engine.UI;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>Writes why the level ended on the result panels, as the level ends.</summary>
internal sealed class ResultReason : LevelEndListener
{
    /// <summary>The reason line of the win panel.</summary>
    public Label? WinLine { get; set; }

    /// <summary>The reason line of the loss panel.</summary>
    public Label? FailLine { get; set; }

    /// <summary>The line shown for a reason.</summary>
    public static string Text(LevelEndReason reason) => reason switch
    {
        LevelEndReason.ReachedFlags => "You reached the flags first.",
        LevelEndReason.OpponentWalledIn => "The opponent is walled in.",
        LevelEndReason.WalledIn => "You are walled in.",
        LevelEndReason.OpponentReachedFlags => "The opponent reached the flags first.",
        LevelEndReason.NobodyCanArrive => "Nobody can reach the flags any more.",
        LevelEndReason.RepeatedPosition => "The same position came round again.",
        _ => string.Empty,
    };

    /// <inheritdoc />
    protected override void OnLevelEnded(bool won, LevelEndReason reason)
    {
        if ((won ? WinLine : FailLine) is { } line)
        {
            line.Text = Text(reason);
        }
    }
}
