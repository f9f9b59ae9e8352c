using System.Globalization;

namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>A remote variable holding a 32-bit float.</summary>
public sealed class RemoteFloat : RemoteVariable<float>
{
    /// <summary>Follows <paramref name="remoteKey"/>, starting at <paramref name="defaultValue"/>.</summary>
    public RemoteFloat(string? remoteKey, float defaultValue)
        : base(remoteKey, defaultValue)
    {
    }

    /// <inheritdoc />
    public override string? ConvertToString() => Value.ToString(CultureInfo.CurrentCulture);

    /// <inheritdoc />
    protected override float ReadValue(KorRemoteSettingsProvider settings, string key) => settings.GetFloat(key, 0f);
}
