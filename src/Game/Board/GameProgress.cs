using Roadblock.Studio.Gm;

namespace Roadblock.Game.Board;

/// <summary>The level's progress step in the GM client (the client exists from the loader scene on).</summary>
internal static class GameProgress
{
    /// <summary>Starts the step of the stored level.</summary>
    public static void Start() => KorGm.PlayerProgress?.StartProgress();

    /// <summary>Stops the level's step: 1 won, 0 lost.</summary>
    public static void Stop(int status) => KorGm.PlayerProgress?.StopProgress(status);
}
