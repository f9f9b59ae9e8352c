using Roadblock.Engine.Platform;

namespace Roadblock.Game.App;

/// <summary>The game's data directory, created and locked for this game, with the device it names. Disposing it releases the lock.</summary>
internal sealed class ClaimedFolder : IDisposable
{
    private readonly InstanceLock _lock;

    private ClaimedFolder(string folder, InstanceLock held, DeviceInfo device)
    {
        Folder = folder;
        _lock = held;
        Device = device;
    }

    /// <summary>The data directory.</summary>
    public string Folder { get; }

    /// <summary>This machine, with the installation's id kept in the data directory.</summary>
    public DeviceInfo Device { get; }

    /// <summary>Creates and locks the folder given with --data-dir (else the default one); a folder in use or not writable is a usage error.</summary>
    public static ClaimedFolder Claim(string? given)
    {
        var folder = GameDataFolder.Open(given);
        var held = InstanceLock.Acquire(folder);
        try
        {
            return new ClaimedFolder(folder, held, new DeviceInfo { DeviceUniqueIdentifier = DataDirectory.InstallationId(folder) });
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    public void Dispose() => _lock.Dispose();
}
