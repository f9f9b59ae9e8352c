using System.Reflection;
using System.Runtime.Loader;
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Log;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Tests;

/// <summary>
/// Each facade registers its own test reset. The reset must hold for a facade whose static state is first touched
/// after the first reset of the process, so every case runs in a fresh load of the studio library, where no static
/// constructor has run yet.
/// </summary>
public sealed class StudioEngineResetTests
{
    [Theory]
    [InlineData(nameof(KorLog))]
    [InlineData(nameof(CoroutineController))]
    [InlineData(nameof(CoroutineWorker))]
    [InlineData(nameof(InternetConnectionController))]
    [InlineData(nameof(DeviceUtility))]
    public void A_facade_first_touched_after_the_first_reset_is_reset_by_the_next_one(string facade)
    {
        var load = new FreshLoad();
        try
        {
            var probe = load.LoadFromAssemblyName(typeof(Probe).Assembly.GetName())
                .GetType(typeof(Probe).FullName!, throwOnError: true)!;
            Assert.NotSame(typeof(Probe), probe);

            var result = (string)probe.GetMethod(nameof(Probe.Run))!.Invoke(null, [facade])!;

            Assert.Equal("clean", result);
        }
        finally
        {
            load.Unload();
        }
    }

    /// <summary>Loads the studio library and these tests afresh; everything else is shared with the default load.</summary>
    private sealed class FreshLoad() : AssemblyLoadContext(isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is "Roadblock.Studio" or "Roadblock.Studio.Tests"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll"))
                : null;
    }

    /// <summary>Runs inside the fresh load: a first reset, then one facade made dirty, then a reset.</summary>
    internal static class Probe
    {
        public static string Run(string facade)
        {
            using var host = new EngineHost(new EngineOptions { Clock = new FakeTimeProvider(), Store = new MemoryKeyValueStore() });
            StudioEngine.ResetAllForTests();
            var isClean = MakeDirty(facade, host);
            if (isClean())
            {
                return "not made dirty";
            }

            StudioEngine.ResetAllForTests();
            StudioEngine.Current = host;
            var result = isClean() ? "clean" : "still dirty";
            StudioEngine.ResetAllForTests();
            return result;
        }

        /// <summary>Touches the facade for the first time, leaving state a reset must undo; answers the check for a clean state.</summary>
        private static Func<bool> MakeDirty(string facade, EngineHost host)
        {
            switch (facade)
            {
                case nameof(KorLog):
                    KorLog.IsDebugModeOn = true;
                    return () => !KorLog.IsDebugModeOn;
                case nameof(CoroutineController):
                    CoroutineController.Log.DebugLevel = DebugLevels.Error;
                    return () => CoroutineController.Log.DebugLevel == DebugLevels.Warning;
                case nameof(CoroutineWorker):
                    StudioEngine.Current = host;
                    var worker = CoroutineWorker.Instance;
                    // The worker is still alive in the same engine: only a reset makes the facade forget it.
                    return () => !ReferenceEquals(worker, CoroutineWorker.Instance);
                case nameof(InternetConnectionController):
                    InternetConnectionController.HasConnection = true;
                    return () => !InternetConnectionController.HasConnection;
                case nameof(DeviceUtility):
                    DeviceUtility.AndroidSecureSettings = new NoSecureSettings();
                    return () => DeviceUtility.AndroidSecureSettings is null;
                default:
                    throw new ArgumentOutOfRangeException(nameof(facade), facade, null);
            }
        }
    }

    private sealed class NoSecureSettings : IAndroidSecureSettings
    {
        public object? GetContentResolver() => null;

        public string? GetString(object? contentResolver, string key) => null;
    }
}
