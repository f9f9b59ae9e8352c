using System.Globalization;

namespace Roadblock.Tracker.Operations;

/// <summary>The one line format the tracker and the game share: a UTC stamp, a five-letter level, the text.</summary>
public static class LogLine
{
    /// <summary>The line as the console shows it.</summary>
    public static string Format(DateTimeOffset stamp, LogLevel level, string message) =>
        stamp.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Tag(level) + " " + message;

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
