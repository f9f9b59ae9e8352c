using Serilog;
using Serilog.Core;

namespace Roadblock.Tracker.Operations;

/// <summary>The request log's file: rotated at a size and bounded to a number of files, so a flood of requests cannot
/// fill the disk. Lines are queued and written by a worker; writing never throws into a request.</summary>
internal sealed class RequestLogFile : IDisposable
{
    private readonly Logger _file;

    public RequestLogFile(TrackerOptions options)
    {
        if (options.RequestLogFileBytes < 1024 || options.RequestLogKeptFiles < 1)
        {
            throw new ArgumentException("RequestLogFileBytes must be at least 1024 and RequestLogKeptFiles at least 1");
        }

        var path = Path.GetFullPath(options.RequestLogPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _file = new LoggerConfiguration()
            .MinimumLevel.Information()
            // Each line is written through to the file, so the size that rolls it is exact; a worker does the writing,
            // off the requests' threads.
            .WriteTo.Async(file => file.File(path, outputTemplate: "{Timestamp:yyyy-MM-ddTHH:mm:ss.fffzzz} {Message:l}{NewLine}",
                fileSizeLimitBytes: options.RequestLogFileBytes, rollOnFileSizeLimit: true,
                retainedFileCountLimit: options.RequestLogKeptFiles))
            .CreateLogger();
    }

    /// <summary>Appends one request's line.</summary>
    public void Write(string method, string route, int status, double milliseconds) =>
        _file.Information("{Method} {Route} {Status} {Milliseconds:0.0} ms", method, route, status, milliseconds);

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose() => _file.Dispose();
}
