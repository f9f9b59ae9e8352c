/*
 * Pins where the device texts and the device id come from. On Android the id is asked of the
 * secure settings bridge first. If that gives nothing, or on another platform, the host's
 * identifier is used, and if the host has none, one is generated. The bridge is a static property
 * of DeviceUtility, which is why these tests share the collection that is not parallel.
 */
using Roadblock.Engine.Logging;
using Roadblock.Engine.Platform;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Tests.Utils;

[Collection(StudioStaticsCollection.Name)]
public class DeviceUtilityTests
{
    [Fact]
    public void Os_and_model_are_the_platform_texts()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Device.OperatingSystemText = "Android OS 14 / API-34";
        engine.Device.DeviceModel = "Pixel 8";

        Assert.Equal("Android OS 14 / API-34", DeviceUtility.GetDeviceOs());
        Assert.Equal("Pixel 8", DeviceUtility.GetDeviceModel());
    }

    [Fact]
    public void On_Android_the_id_is_the_secure_setting_read_through_the_activitys_content_resolver()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Device.Platform = RuntimePlatform.Android;
        engine.Device.DeviceUniqueIdentifier = "installation";
        var bridge = new FakeSecureSettings { Id = "9774d56d682e549c" };
        DeviceUtility.AndroidSecureSettings = bridge;

        Assert.Equal("9774d56d682e549c", DeviceUtility.GetDeviceUniqueId());
        // Exactly one read is expected, and it must carry the very resolver object the bridge
        // handed out, since plain objects are equal only by reference.
        Assert.Equal([(bridge.Resolver, "android_id")], bridge.Calls);
    }

    /// <summary>
    /// The rows cover no bridge, an empty answer, a throwing bridge and two other platforms. There
    /// the bridge would answer "android-only", so that text would show up if it were consulted by
    /// mistake.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, null)]
    [InlineData(RuntimePlatform.Android, true, "")]
    [InlineData(RuntimePlatform.Android, true, "throw")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "android-only")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "android-only")]
    public void Elsewhere_or_when_the_bridge_cannot_answer_the_id_is_the_installations(RuntimePlatform platform, bool withBridge, string? bridgeAnswer)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        engine.Device.Platform = platform;
        engine.Device.DeviceUniqueIdentifier = "installation";
        if (withBridge)
        {
            DeviceUtility.AndroidSecureSettings = new FakeSecureSettings { Id = bridgeAnswer };
        }

        Assert.Equal("installation", DeviceUtility.GetDeviceUniqueId());
        // Only the throwing bridge leaves a trace, one line on the Exception channel. A missing
        // bridge or an empty answer falls back silently.
        Assert.Equal(bridgeAnswer == "throw" ? 1 : 0, engine.TextsOn(LogLevel.Exception).Count);
    }

    [Fact]
    public void Without_an_id_from_the_host_one_is_made_once_and_kept_in_the_data_directory()
    {
        // The name is new on each run, so no id kept by an earlier run can be found there.
        var directory = Path.Combine(Path.GetTempPath(), "roadblock-studio-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            using (new ManualEngine(ManualEngineOptions.Studio with { DataDirectory = directory }))
            {
                first = DeviceUtility.GetDeviceUniqueId();
                Assert.True(Guid.TryParse(first, out _));
                Assert.Equal(first, DeviceUtility.GetDeviceUniqueId());
            }

            // The first engine is disposed by now, and this second one is given only the same
            // directory, so an equal id must have come from disk.
            using (new ManualEngine(ManualEngineOptions.Studio with { DataDirectory = directory }))
            {
                Assert.Equal(first, DeviceUtility.GetDeviceUniqueId());
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Without_an_id_or_a_data_directory_the_id_made_is_stable_for_the_run()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);

        var id = DeviceUtility.GetDeviceUniqueId();

        Assert.NotEmpty(id);
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());
        // The generated id is visible on the device as well, so code that reads it there agrees
        // with the facade.
        Assert.Equal(id, engine.Device.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// Stands in for the Android bridge and records each read. An Id of "throw" makes GetString
    /// fail, and any other value, null included, is returned as it is.
    /// </summary>
    private sealed class FakeSecureSettings : IAndroidSecureSettings
    {
        public object Resolver { get; } = new();

        public string? Id { get; init; }

        public List<(object? Resolver, string Key)> Calls { get; } = [];

        public object? GetContentResolver() => Resolver;

        public string? GetString(object? contentResolver, string key)
        {
            // Recorded before the possible throw, so a failed read is counted too.
            Calls.Add((contentResolver, key));
            return Id == "throw" ? throw new InvalidOperationException("no bridge") : Id;
        }
    }
}
