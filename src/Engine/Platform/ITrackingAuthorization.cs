namespace Roadblock.Engine.Platform;

/// <summary>The platform's tracking-authorization status and its system prompt (iOS only).</summary>
public interface ITrackingAuthorization
{
    /// <summary>The operating system's current answer.</summary>
    TrackingAuthorizationStatus Status { get; }

    /// <summary>Shows the system prompt; <paramref name="answered"/> gets the answer on the main thread.</summary>
    void RequestAuthorization(Action<TrackingAuthorizationStatus> answered);
}
