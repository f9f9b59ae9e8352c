using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Roadblock.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The window library's own log lines, in the engine's log and its format. The native callback is process-wide, so
/// this is too: the latest engine log given receives the lines.
/// </summary>
internal static unsafe class RaylibTrace
{
    private const string AudioPrefix = "AUDIO:";
    private static volatile EngineLog? _log;

    /// <summary>While the audio device opens, its lines are held back: the outcome is logged once, by the opener.</summary>
    public static volatile bool HoldAudioLines;

    /// <summary>Routes the window library's lines of warning level and above to <paramref name="log"/>.</summary>
    public static void Install(EngineLog log)
    {
        _log = log;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
            if (HoldAudioLines && message.StartsWith(AudioPrefix, StringComparison.Ordinal))
            {
                return;
            }

            var channel = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
            _log?.Write(channel, "[window] " + message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must not cross back into native code; the line is lost.
        }
    }
}
