namespace Roadblock.Studio;

/// <summary>
/// Raises events one handler at a time, in subscription order, so that a failing handler is logged and the
/// others still hear the event (failures are never thrown across the frame loop).
/// </summary>
internal static class SafeEvents
{
    public static void Raise(Action? handlers)
    {
        foreach (var handler in handlers?.GetInvocationList() ?? [])
        {
            Run((Action)handler);
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e)
            {
                LogException(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception e)
            {
                LogException(e);
            }
        }
    }

    /// <summary>Runs a caller's callback; a failure is logged, not thrown.</summary>
    public static void Run(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    /// <summary>Writes an exception to the engine's exception channel, when there is an engine.</summary>
    public static void LogException(Exception e) => StudioEngine.CurrentOrNull?.Log.Exception(e);
}
