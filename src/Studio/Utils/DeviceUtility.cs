using Roadblock.Engine.Platform;

namespace Roadblock.Studio.Utils;

/// <summary>The device's identity as the platform reports it.</summary>
public static class DeviceUtility
{
    /// <summary>Key of the Android secure setting that holds the device id.</summary>
    public const string AndroidIdKey = "android_id";

    static DeviceUtility()
    {
        StudioEngine.RegisterTestReset(ResetForTests);
    }

    /// <summary>The Android bridge, set by an Android host; without it Android falls back to the installation id.</summary>
    public static IAndroidSecureSettings? AndroidSecureSettings { get; set; }

    /// <summary>The operating system's name and version as the platform reports them.</summary>
    public static string GetDeviceOs() => StudioEngine.Current.Device.OperatingSystemText;

    /// <summary>The device model text.</summary>
    public static string GetDeviceModel() => StudioEngine.Current.Device.DeviceModel;

    /// <summary>The Android secure-settings device id on Android; elsewhere the installation's stable id.</summary>
    public static string GetDeviceUniqueId()
    {
        var engine = StudioEngine.Current;
        var device = engine.Device;
        if (device.Platform == RuntimePlatform.Android && AndroidSecureSettings is { } bridge)
        {
            try
            {
                var id = bridge.GetString(bridge.GetContentResolver(), AndroidIdKey);
                if (!string.IsNullOrEmpty(id))
                {
                    return id;
                }
            }
            catch (Exception e)
            {
                engine.Log.Exception(e);
            }
        }

        return InstallationId(engine);
    }

    /// <summary>Forgets the Android bridge. Tests only.</summary>
    private static void ResetForTests() => AndroidSecureSettings = null;

    // The id is stored once as the device id, so it must not change between calls or runs.
    private static string InstallationId(Roadblock.Engine.EngineHost engine)
    {
        var device = engine.Device;
        if (string.IsNullOrEmpty(device.DeviceUniqueIdentifier))
        {
            device.DeviceUniqueIdentifier = engine.DataDirectory is { } directory
                ? DataDirectory.InstallationId(directory)
                : Guid.NewGuid().ToString("D");
        }

        return device.DeviceUniqueIdentifier;
    }
}
