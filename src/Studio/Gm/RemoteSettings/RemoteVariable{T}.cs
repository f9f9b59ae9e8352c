namespace Roadblock.Studio.Gm.RemoteSettings;

/// <summary>A remote variable of one value type: the default, the current value and the conversion to it.</summary>
public abstract class RemoteVariable<T> : RemoteVariable
{
    /// <summary>Follows <paramref name="remoteKey"/>, starting at <paramref name="defaultValue"/>.</summary>
    protected RemoteVariable(string? remoteKey, T defaultValue)
        : base(remoteKey)
    {
        Default = defaultValue;
        Value = defaultValue;
        StartFollowing();
    }

    /// <summary>The default given at construction; never changes.</summary>
    public T Default { get; }

    /// <summary>The current value.</summary>
    public T Value { get; private set; }

    /// <summary>The current value.</summary>
    public static implicit operator T(RemoteVariable<T> variable) => variable.Value;

    /// <inheritdoc />
    protected sealed override void UpdateValue(KorRemoteSettingsProvider settings) => Value = ReadValue(settings, RemoteKey!);

    /// <summary>The value the settings hold for the key, converted to this kind.</summary>
    protected abstract T ReadValue(KorRemoteSettingsProvider settings, string key);
}
