using System.Collections.Concurrent;

namespace Roadblock.Engine.Platform;

/// <summary>Pause, focus and quit as the window or the platform reports them; delivered to behaviours in the event phase of a frame.</summary>
public sealed class ApplicationEvents
{
    private readonly ConcurrentQueue<(Kind What, bool Value)> _queue = new();

    internal enum Kind
    {
        Pause,
        Focus,
        Quit,
    }

    /// <summary>True while the application is paused (sent to the background, minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True while the application has focus.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>True once quitting has been delivered.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Reports a pause (true) or resume (false); repeated values are not delivered twice.</summary>
    public void Pause(bool paused) => _queue.Enqueue((Kind.Pause, paused));

    /// <summary>Reports focus gained (true) or lost (false).</summary>
    public void Focus(bool focused) => _queue.Enqueue((Kind.Focus, focused));

    /// <summary>Asks the application to quit after this frame.</summary>
    public void Quit() => _queue.Enqueue((Kind.Quit, true));

    /// <summary>Leaves as a phone app does when it is sent to the background and closed: focus loss, pause, then quit.</summary>
    public void Leave()
    {
        Focus(false);
        Pause(true);
        Quit();
    }

    internal bool TryTake(out Kind what, out bool value)
    {
        while (_queue.TryDequeue(out var item))
        {
            switch (item.What)
            {
                case Kind.Pause when item.Value == IsPaused:
                case Kind.Focus when item.Value == IsFocused:
                case Kind.Quit when IsQuitting:
                    continue;
                case Kind.Pause:
                    IsPaused = item.Value;
                    break;
                case Kind.Focus:
                    IsFocused = item.Value;
                    break;
                default:
                    IsQuitting = true;
                    break;
            }

            what = item.What;
            value = item.Value;
            return true;
        }

        what = default;
        value = default;
        return false;
    }
}
