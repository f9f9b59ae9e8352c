namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>A remote variable holding a boolean.</summary>
public sealed class RemoteBool : RemoteVariable<bool>
{
    /// <summary>Follows <paramref name="remoteKey"/>, starting at <paramref name="defaultValue"/>.</summary>
    public RemoteBool(string? remoteKey, bool defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    /// <inheritdoc />
    public override string? ConvertToString() => Value ? bool.TrueString : bool.FalseString;

    /// <inheritdoc />
    protected override bool ReadValue(KorRemoteSettingsProvider settings, string key) => settings.GetBool(key, false);
}
