namespace Roadblock.Tracker.Storage;

/// <summary>Whether the last write reached the database: set by every write's outcome, read by the readiness probe,
/// so an instance that can store nothing stops taking reports until a write succeeds again.</summary>
internal sealed class StorageHealth
{
    private volatile Exception? _lastFailure;

    /// <summary>The storage failure of the last write attempt; null when it succeeded (or none was made).</summary>
    public Exception? LastFailure => _lastFailure;

    /// <summary>A write was committed.</summary>
    public void Succeeded()
    {
        if (_lastFailure is not null)
        {
            _lastFailure = null;
        }
    }

    /// <summary>A write failed for a reason of the storage, not of its own data.</summary>
    public void Failed(Exception failure) => _lastFailure = failure;
}
