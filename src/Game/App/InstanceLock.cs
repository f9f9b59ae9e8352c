using System.Globalization;

namespace Roadblock.Game.App;

/// <summary>
/// One game per data directory: an exclusive lock on a file there, held while the game runs. The system drops the lock
/// when its process ends, however it ends, so a lock left by a process that is gone is simply taken over. The holder's
/// process id is written beside it for the message of the instance that has to wait.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    /// <summary>The locked file's name in the data directory.</summary>
    public const string FileName = "roadblock.lock";

    /// <summary>The file naming the holder's process id.</summary>
    public const string OwnerFileName = "roadblock.pid";

    private readonly FileStream _lock;
    private readonly string _ownerPath;

    private InstanceLock(FileStream held, string ownerPath)
    {
        _lock = held;
        _ownerPath = ownerPath;
    }

    /// <summary>Takes the data directory's lock, or throws a usage error naming the process that holds it.</summary>
    public static InstanceLock Acquire(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var ownerPath = Path.Combine(dataDirectory, OwnerFileName);
        FileStream held;
        try
        {
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new UsageException($"another Roadblock ({Holder(ownerPath)}) is using the data directory {dataDirectory}; close it, or pass another --data-dir.");
        }

        File.WriteAllText(ownerPath, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        return new InstanceLock(held, ownerPath);
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose()
    {
        try
        {
            File.Delete(_ownerPath);
        }
        catch (IOException)
        {
            // A leftover owner file is harmless: the lock itself is what counts.
        }

        _lock.Dispose();
    }

    private static string Holder(string ownerPath)
    {
        try
        {
            return "process " + File.ReadAllText(ownerPath).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "a process that is still starting";
        }
    }
}
