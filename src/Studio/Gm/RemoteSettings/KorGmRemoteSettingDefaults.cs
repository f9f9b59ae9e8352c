namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>
/// Every remote setting the client reads, with the value it uses until the tracker sends one. A tracker that
/// registers a game can answer these, so the client never looks for a key that is not there.
/// </summary>
public static class KorGmRemoteSettingDefaults
{
    /// <summary>Ask for tracking authorization once the client is ready.</summary>
    public const string IdfaAuthenticationOnInitialize = "idfaAuthenticationOnInitialize";

    /// <summary>Attempts between two asks by the game's own screen.</summary>
    public const string IdfaAuthorizationInterval = "idfaAuthorizationInterval";

    /// <summary>The attempt that may first ask.</summary>
    public const string IdfaAuthorizationInitialThreshold = "idfaAuthorizationInitialThreshold";

    /// <summary>Whether the system request may be made at all.</summary>
    public const string IdfaAuthorizationEnabled = "idfaAuthorizationEnabled";

    /// <summary>Whether the game's own screen comes before the system prompt.</summary>
    public const string IdfaAuthorizationWithCustomUi = "idfaAuthorizationWithCustomUi";

    /// <summary>Each key with its default: booleans and 32-bit integers.</summary>
    public static IReadOnlyDictionary<string, object> All { get; } = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        [IdfaAuthenticationOnInitialize] = true,
        [IdfaAuthorizationInterval] = 3,
        [IdfaAuthorizationInitialThreshold] = 1,
        [IdfaAuthorizationEnabled] = true,
        [IdfaAuthorizationWithCustomUi] = false,
    };

    /// <summary>A remote boolean following <paramref name="key"/> from its default.</summary>
    internal static RemoteBool Bool(string key) => new(key, (bool)All[key]);

    /// <summary>A remote integer following <paramref name="key"/> from its default.</summary>
    internal static RemoteInt Int(string key) => new(key, (int)All[key]);
}
