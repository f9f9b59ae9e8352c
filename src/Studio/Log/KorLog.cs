namespace Roadblock.Studio.Log;

/// <summary>A component's logger: a name, its own threshold, and one global switch for all loggers.</summary>
public class KorLog
{
    /// <summary>Global output switch shared by all loggers; off until the game or a debugging aid turns it on.</summary>
    public static bool IsDebugModeOn;

    /// <summary>This logger's threshold: a line of level L is emitted only when this is at or below L.</summary>
    public DebugLevels DebugLevel;

    private string? _componentName;

    static KorLog()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>Creates a logger for a component.</summary>
    public KorLog(string? componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>The component part of a line: "[name] ", or "" when there is no name.</summary>
    public string? ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : string.Format("[{0}] ", _componentName);
        set => _componentName = value;
    }

    /// <summary>Logs a debug line (shown on the warning channel).</summary>
    public void Debug(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug)
        {
            ShowLog(log, DebugLevels.Debug, prefix);
        }
    }

    /// <summary>Logs an information line.</summary>
    public void Info(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info)
        {
            ShowLog(log, DebugLevels.Info, prefix);
        }
    }

    /// <summary>Logs a warning line.</summary>
    public void Warning(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning)
        {
            ShowLog(log, DebugLevels.Warning, prefix);
        }
    }

    /// <summary>Logs an error line.</summary>
    public void Error(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error)
        {
            ShowLog(log, DebugLevels.Error, prefix);
        }
    }

    private void ShowLog(string? log, DebugLevels level, string? prefix)
    {
        if (!string.IsNullOrEmpty(prefix))
        {
            prefix = "[" + prefix + "]";
        }

        var line = ComponentName + prefix + ": " + log;
        if (!IsDebugModeOn)
        {
            return;
        }

        // Logging must never fail its caller: without an engine the line has nowhere to go.
        var engineLog = StudioEngine.CurrentOrNull?.Log;
        if (engineLog is null)
        {
            return;
        }

        switch (level)
        {
            case DebugLevels.Debug:
                engineLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                engineLog.Info(line);
                break;
            case DebugLevels.Warning:
                engineLog.Warning(line);
                break;
            case DebugLevels.Exception:
                engineLog.Exception(new Exception(line));
                break;
            case DebugLevels.Error:
            case DebugLevels.Special:
                engineLog.Error(line);
                break;
        }
    }

    /// <summary>Turns the global switch back off. Tests only.</summary>
    private static void ResetForTests() => IsDebugModeOn = false;
}
