/*
 * Plays one player move, one opponent wall and a win with debug logging on, then checks that the
 * harness captured exactly one matching [Board] line for each. The two generated patterns describe
 * the move and wall lines, and the win is matched by plain text.
 */
using System.Text.RegularExpressions;
using Roadblock.Game.Board;
using Roadblock.Studio.Log;

namespace Roadblock.Game.Tests.Board;

/// <summary>The debug lines of play: one per act, one per level end.</summary>
[Collection(GameCollection.Name)]
public sealed partial class PlayLogTests
{
    [Fact]
    public void A_move_a_wall_and_the_level_end_each_log_one_debug_line_with_cells_and_frame()
    {
        // The switch is static, so it is set before the level starts and put back in the finally
        // block, or later tests would run with debug logging on.
        KorLog.IsDebugModeOn = true;
        try
        {
            using var game = new GameHarness().Start();
            game.Enemy.Random = new FixedRandom(1); // the opponent answers with a wall
            game.TapMarker(0);
            game.RunUntilPlayerTurn();
            game.Manager.Win(LevelEndReason.ReachedFlags);

            var lines = game.Lines.Select(l => l.Text).Where(t => t.Contains("[Board]", StringComparison.Ordinal)).ToList();
            Assert.Single(lines, l => PlayerMove().IsMatch(l));
            Assert.Single(lines, l => OpponentWall().IsMatch(l));
            Assert.Single(lines, l => l.Contains("level won: ReachedFlags, frame ", StringComparison.Ordinal));
        }
        finally
        {
            KorLog.IsDebugModeOn = false;
        }
    }

    /// <summary>
    /// The player starts at row 0, column 1 and marker 0 leads one row ahead, so both cells are
    /// known. Only the frame number is left open.
    /// </summary>
    [GeneratedRegex(@"\[Act\]: player move \(0,1\) -> \(1,1\), frame [0-9]+$")]
    private static partial Regex PlayerMove();

    /// <summary>
    /// The opponent picks the road to wall, so any pair of cells is accepted.
    /// </summary>
    [GeneratedRegex(@"\[Act\]: opponent wall \([0-9]+,[0-9]+\) \| \([0-9]+,[0-9]+\), frame [0-9]+$")]
    private static partial Regex OpponentWall();
}
