using Roadblock.Game.App;

namespace Roadblock.Game;

/// <summary>The game's entry point: the command line decides what runs.</summary>
internal static class Program
{
    private static Task<int> Main(string[] args) => GameCommand.RunAsync(args);
}
