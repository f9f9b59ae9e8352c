using Npgsql;

namespace Roadblock.Tracker.Storage.Postgres;

/// <summary>Tells a failure that the database server caused by going away, or by no longer being the primary, from
/// one of a statement: after such a failure the pooled connections lead nowhere useful and are dropped.</summary>
internal static class ServerLoss
{
    /// <summary>True when the error, or one it wraps, says the server is gone, shutting down, or read-only now.</summary>
    public static bool Is(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case PostgresException postgres:
                    return postgres.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exception
                        || postgres.SqlState is "57P01" or "57P02" or "57P03" // shut down, crashed, starting up
                            or "25006"; // read-only transaction: this server is a standby now
                case NpgsqlException:
                    // No server answer at all: the socket broke, the connection was refused or timed out.
                    return true;
            }
        }

        return false;
    }
}
