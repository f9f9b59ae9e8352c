using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>A read ran past its time limit and was stopped, so it no longer holds a connection or a snapshot.</summary>
internal sealed class StorageReadTimeoutException(TimeSpan limit, Exception inner)
    : DbException("the read ran past its time limit of " + limit.TotalSeconds + " s", inner);
