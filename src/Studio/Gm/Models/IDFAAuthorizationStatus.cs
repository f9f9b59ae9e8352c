namespace Roadblock.Studio.Gm.Models;

/// <summary>The user's answer to the tracking-authorization question.</summary>
public enum IDFAAuthorizationStatus
{
    /// <summary>The platform does not ask.</summary>
    NotNecessary = -1,

    /// <summary>Not answered yet.</summary>
    NotDetermined = 0,

    /// <summary>Restricted by the device's settings.</summary>
    Restricted = 1,

    /// <summary>Refused.</summary>
    Denied = 2,

    /// <summary>Allowed.</summary>
    Authorized = 3,
}
