using Microsoft.Data.Sqlite;

namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>How the tracker reaches its SQLite file: the connection string, and the pragmas every connection runs.</summary>
internal sealed class SqliteConnections
{
    private readonly string _pragmas;

    public SqliteConnections(StorageOptions options)
    {
        var path = Path.GetFullPath(options.SqlitePath);
        DatabasePath = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        CreateOwnerOnly(path);
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var synchronous = options.SqliteSynchronous?.Trim().ToUpperInvariant() switch
        {
            "FULL" => "FULL",
            "NORMAL" or null or "" => "NORMAL",
            _ => throw new ArgumentException("SqliteSynchronous must be Normal or Full"),
        };
        _pragmas = "PRAGMA synchronous=" + synchronous + "; PRAGMA busy_timeout=30000;";
    }

    // An empty file is a new database to SQLite, which gives its journal files the database file's mode: made here,
    // owner-only, before SQLite would make it readable by everyone.
    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }

        try
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Made by another instance first, or not ours to make: SQLite opens it or says why it cannot.
        }
    }

    /// <summary>The full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>The connection string of the file.</summary>
    public string ConnectionString { get; }

    /// <summary>Opens a connection and runs the common pragmas followed by the extra ones. A connection whose pragmas
    /// must not outlive it (such as query_only) is not pooled: the driver's pool would lend it, pragmas and all, to
    /// the next opener of the same file, a migration after a restart in the same process for one.</summary>
    public SqliteConnection Open(string extraPragmas, bool pooled = true)
    {
        var connection = new SqliteConnection(pooled ? ConnectionString : ConnectionString + ";Pooling=False");
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = _pragmas + extraPragmas;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
