namespace Roadblock.Studio.Utils;

/// <summary>The Android bridge behind the secure device id: the current activity's content resolver and the secure settings.</summary>
public interface IAndroidSecureSettings
{
    /// <summary>Calls "getContentResolver" on the application's current activity.</summary>
    object? GetContentResolver();

    /// <summary>Calls the static "getString" of "android.provider.Settings$Secure" with the resolver and the key.</summary>
    string? GetString(object? contentResolver, string key);
}
