namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>A remote variable holding text.</summary>
public sealed class RemoteString : RemoteVariable<string?>
{
    /// <summary>Follows <paramref name="remoteKey"/>, starting at <paramref name="defaultValue"/>.</summary>
    public RemoteString(string? remoteKey, string? defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    /// <inheritdoc />
    public override string? ConvertToString() => Value;

    /// <inheritdoc />
    protected override string? ReadValue(KorRemoteSettingsProvider settings, string key) => settings.GetString(key, string.Empty);
}
