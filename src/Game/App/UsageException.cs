namespace Roadblock.Game.App;

/// <summary>A value from the command line, the environment or a file that the game cannot use; shown as one line.</summary>
public sealed class UsageException(string message) : Exception(message);
