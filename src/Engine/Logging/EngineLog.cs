using System.Globalization;

namespace Roadblock.Engine.Logging;

/// <summary>The engine's log: information, warning, error and exception channels to the console and an optional file.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private StreamWriter? _file;

    /// <summary>Creates a log that stamps lines with the given clock.</summary>
    public EngineLog(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Raised for every line that passes the threshold, on the thread that logged it.</summary>
    public event Action<LogLevel, string>? MessageLogged;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>When false, nothing is written to the console (the file and listeners still get lines).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Path of the log file, or null when lines go to the console only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Appends every later line to the file at <paramref name="path"/>.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Logs on the information channel.</summary>
    public void Info(string message) => Write(LogLevel.Information, message);

    /// <summary>Logs on the warning channel.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs on the error channel.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception on the exception channel.</summary>
    public void Exception(Exception exception) => Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);

    /// <summary>Logs a line on the given channel.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        MessageLogged?.Invoke(level, message);
        if (!WriteToConsole && _file is null)
        {
            return;
        }

        var stamp = _clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} {Tag(level)} {message}";
        lock (_gate)
        {
            if (WriteToConsole)
            {
                var console = level >= LogLevel.Error ? Console.Error : Console.Out;
                console.WriteLine(line);
            }

            _file?.WriteLine(line);
        }
    }

    /// <summary>Closes the log file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Information => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "EXCEP",
    };
}
