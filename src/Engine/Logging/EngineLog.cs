using System.Globalization;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Roadblock.Engine.Logging;

/// <summary>
/// The engine's log: information, warning, error and exception channels to the console and an optional size-limited
/// rotating file. Writing never throws: a console or file that refuses a line loses that line, and the game goes on.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>Size at which the log file is rotated, unless the caller gives another.</summary>
    public const long DefaultFileBytes = 10 * 1024 * 1024;

    /// <summary>Log files kept, the current one included, unless the caller gives another count.</summary>
    public const int DefaultKeptFiles = 5;

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private Logger? _file;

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

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/>. When it reaches <paramref name="maxBytes"/>
    /// the next lines go to a new file beside it (name_001.log, ...), and only the newest <paramref name="keptFiles"/>
    /// files are kept. A folder that cannot be written leaves the log on the console, with one warning there.
    /// </summary>
    public void OpenFile(string path, long maxBytes = DefaultFileBytes, int keptFiles = DefaultKeptFiles)
    {
        lock (_gate)
        {
            CloseFile();
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new LoggerConfiguration()
                    .MinimumLevel.Verbose()
                    .WriteTo.File(path, outputTemplate: "{Message:l}{NewLine}", fileSizeLimitBytes: maxBytes,
                        rollOnFileSizeLimit: true, retainedFileCountLimit: keptFiles, buffered: false)
                    .CreateLogger();
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteConsole(LogLevel.Warning, $"Log file {path} cannot be written ({e.Message}); the log goes to the console only.");
            }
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
                WriteConsole(level, line);
            }

            WriteFile(line);
        }
    }

    /// <summary>Closes the log file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
        }
    }

    private static void WriteConsole(LogLevel level, string line)
    {
        try
        {
            var console = level >= LogLevel.Error ? Console.Error : Console.Out;
            console.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed or full console loses the line; the file still has it.
        }
    }

    private void WriteFile(string line)
    {
        try
        {
            // The line is a property, never the template, so braces in a message are written as they are.
            _file?.Write(LogEventLevel.Information, "{Line:l}", line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sink keeps its own failures; this covers a file closed under it.
        }
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last buffered bytes could not be written; closing goes on.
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
