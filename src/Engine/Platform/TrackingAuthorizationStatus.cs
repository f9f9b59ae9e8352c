namespace Roadblock.Engine.Platform;

/// <summary>The operating system's answer to the tracking-authorization question.</summary>
public enum TrackingAuthorizationStatus
{
    /// <summary>The user has not answered yet.</summary>
    NotDetermined = 0,

    /// <summary>The device's settings do not allow asking.</summary>
    Restricted = 1,

    /// <summary>The user refused.</summary>
    Denied = 2,

    /// <summary>The user allowed tracking.</summary>
    Authorized = 3,
}
