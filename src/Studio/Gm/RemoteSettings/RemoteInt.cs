using System.Globalization;

namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>A remote variable holding a 32-bit integer.</summary>
public sealed class RemoteInt : RemoteVariable<int>
{
    /// <summary>Follows <paramref name="remoteKey"/>, starting at <paramref name="defaultValue"/>.</summary>
    public RemoteInt(string? remoteKey, int defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    /// <inheritdoc />
    public override string? ConvertToString() => Value.ToString(CultureInfo.CurrentCulture);

    /// <inheritdoc />
    protected override int ReadValue(KorRemoteSettingsProvider settings, string key) => settings.GetInt(key, 0);
}
