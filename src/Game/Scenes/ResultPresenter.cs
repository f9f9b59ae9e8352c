using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Game.Board;

namespace Roadblock.Game.Scenes;

/// <summary>
/// How a level's end feels: on a win a burst of confetti over the finish, on a loss a gentle shake of the
/// camera. It follows the level's end event; the reason line on the panels is written by <see cref="ResultReason"/>.
/// </summary>
internal sealed class ResultPresenter : LevelEndListener
{
    /// <summary>Pieces of confetti in the burst.</summary>
    public const int ConfettiPieces = 200;

    /// <summary>The confetti thrown on a win.</summary>
    public ParticleEmitter? Confetti { get; set; }

    /// <inheritdoc />
    protected override void OnLevelEnded(bool won, LevelEndReason reason)
    {
        if (won)
        {
            Confetti?.Emit(ConfettiPieces);
        }
        else if (reason != LevelEndReason.GaveUp)
        {
            Engine.FindObjectOfType<CameraRig>()?.Shake(0.6f, 0.35f);
        }
    }
}
