namespace Roadblock.Engine.Logging;

/// <summary>The engine's log channels, in increasing severity.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
