using System.Data.Common;

namespace Roadblock.Tracker.Storage;

/// <summary>The database went away while a write ran: nothing of it was acknowledged, and it may be sent again.</summary>
internal sealed class StorageUnavailableException(Exception cause)
    : DbException("the database connection was lost: " + cause.GetBaseException().Message, cause);
