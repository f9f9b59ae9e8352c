using Roadblock.Engine.Animation;

namespace Roadblock.Game.Scenes;

/// <summary>The animator set-ups of the figures and walls.</summary>
internal static class FigureAnimations
{
    /// <summary>The player's figure: a hop per road and a victory bounce while "Win" is set.</summary>
    public static AnimatorController Player() => new AnimatorController("Player")
        .OnTrigger("Zib", AnimationClip.Hop("Zib", 0.7f, 0.5f))
        .OnTrigger("RightZib", AnimationClip.HopTurn("RightZib", 90f, 0.7f, 0.5f))
        .OnTrigger("LeftZib", AnimationClip.HopTurn("LeftZib", -90f, 0.7f, 0.5f))
        .WhileBool("Win", AnimationClip.VictoryBounce("Win", 0.5f, 0.6f));

    /// <summary>The opponent's figure: a hop per road.</summary>
    public static AnimatorController Enemy() => new AnimatorController("Enemy")
        .OnTrigger("FrontZýb", AnimationClip.Hop("FrontZýb", 0.7f, 0.5f))
        .OnTrigger("LeftZýb", AnimationClip.HopTurn("LeftZýb", -90f, 0.7f, 0.5f))
        .OnTrigger("RightZýb", AnimationClip.HopTurn("RightZýb", 90f, 0.7f, 0.5f));

    /// <summary>An opponent wall: it rises when picked and drops into place when planted.</summary>
    public static AnimatorController Wall() => new AnimatorController("Wall")
        .OnTrigger("Wall", AnimationClip.RiseAndFall("Wall", 1.2f, 0.45f))
        .OnTrigger("WallUp", AnimationClip.Drop("WallUp", 1.5f, 0.35f));
}
