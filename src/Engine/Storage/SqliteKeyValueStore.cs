/*
 * Mirrors the inherited in-memory store into the table kv of one SQLite file. Open runs Connect,
 * which loads the rows into the base class's dictionary and prepares the upsert and delete
 * commands. Reads come from that dictionary; on a change the base class updates it first, then
 * calls the OnWritten, OnDeleted or OnDeletedAll override to repeat the change in the file. The
 * connection and command fields also act as the on/off switch: while they are null, the overrides
 * return at once and the store works in memory only.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Roadblock.Engine.Logging;

namespace Roadblock.Engine.Storage;

/// <summary>
/// The key-value store on one SQLite file in WAL mode: everything is read into memory at open, and every
/// write is committed before the call returns, so a killed process loses nothing it had stored.
/// </summary>
public sealed class SqliteKeyValueStore : MemoryKeyValueStore, IDisposable
{
    private readonly EngineLog _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;

    private SqliteKeyValueStore(EngineLog log)
    {
        _log = log;
    }

    /// <summary>Path of the store file.</summary>
    public string Path { get; private set; } = string.Empty;

    /// <summary>
    /// Opens (or creates) the store file. A file that cannot be read is moved aside with a logged error and a
    /// fresh one is started; if even that fails the store keeps working in memory only.
    /// </summary>
    public static SqliteKeyValueStore Open(string path, EngineLog log)
    {
        var store = new SqliteKeyValueStore(log) { Path = path };
        try
        {
            store.Connect(path);
        }
        catch (Exception first) when (first is SqliteException or InvalidOperationException or IOException)
        {
            // Releases the file before it is moved, since the connection may already be open when
            // a later step of Connect throws.
            store.Close();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            log.Error($"The key-value store {path} cannot be read ({first.Message}); it was moved to {aside} and a new store was started.");
            try
            {
                MoveAside(path, aside);
                store.Connect(path);
            }
            catch (Exception second) when (second is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                store.Close();
                log.Error($"The key-value store {path} cannot be created ({second.Message}); values are kept in memory only.");
            }
        }

        return store;
    }

    /// <inheritdoc />
    public void Dispose() => Close();

    /// <summary>
    /// Put calls this after changing the dictionary, and only when the value differs from the
    /// stored one. A SqliteException is logged rather than thrown, so the new value stays readable
    /// in memory even if the file did not take it.
    /// </summary>
    private protected override void OnWritten(string key, StoredValue value)
    {
        if (_upsert is null)
        {
            return;
        }

        try
        {
            // The positions follow the order in which Connect adds the parameters: $k, $kind, $i,
            // $r, $t. Change both together, or values land in the wrong columns.
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = (int)value.Kind;
            _upsert.Parameters[2].Value = value.Integer;
            _upsert.Parameters[3].Value = value.Real;
            // Integers and floats carry no text, and ADO.NET expects DBNull rather than null for
            // an SQL NULL.
            _upsert.Parameters[4].Value = (object?)value.Text ?? DBNull.Value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"Writing key '{key}' to the key-value store failed: {e.Message}");
        }
    }

    private protected override void OnDeleted(string key)
    {
        if (_delete is null)
        {
            return;
        }

        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"Deleting key '{key}' from the key-value store failed: {e.Message}");
        }
    }

    private protected override void OnDeletedAll()
    {
        if (_connection is null)
        {
            return;
        }

        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "DELETE FROM kv";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"Clearing the key-value store failed: {e.Message}");
        }
    }

    private static void MoveAside(string path, string aside)
    {
        if (File.Exists(path))
        {
            File.Move(path, aside);
        }

        // The sidecar files move with the database: -wal can hold committed changes not yet in the
        // main file, and one left behind would sit beside the new store under its name.
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }
    }

    private void Connect(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            // SQLite creates a missing file but not a missing folder.
            Directory.CreateDirectory(directory);
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        // Stored before Open is called, so that Close can dispose the connection if opening or any
        // later step throws.
        _connection = connection;
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // With WAL, NORMAL keeps every committed write across a process kill; only power loss can drop the last ones.
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER NOT NULL, real_value REAL NOT NULL, text_value TEXT) WITHOUT ROWID;");
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM kv";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                // The column holds the enum's number as OnWritten stored it, so renumbering
                // StoredKind would change the meaning of existing rows.
                var kind = (StoredKind)reader.GetInt32(1);
                var text = reader.IsDBNull(4) ? null : reader.GetString(4);
                // Load fills the dictionary without calling OnWritten, so reading the file does
                // not write back to it.
                Load(reader.GetString(0), new StoredValue(kind, reader.GetInt64(2), reader.GetDouble(3), text));
            }
        }

        _upsert = connection.CreateCommand();
        // A key that already exists has all its value columns replaced, so nothing of the old kind
        // remains: a key holding integer 5 that is set to "a" ends with kind 2, int_value 0 and
        // text_value a.
        _upsert.CommandText = "INSERT INTO kv (key, kind, int_value, real_value, text_value) VALUES ($k, $kind, $i, $r, $t) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, real_value = excluded.real_value, text_value = excluded.text_value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$i", SqliteType.Integer);
        _upsert.Parameters.Add("$r", SqliteType.Real);
        _upsert.Parameters.Add("$t", SqliteType.Text);
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Can run repeatedly, or after a Connect that stopped halfway, because null fields are
    /// skipped. Clearing the fields keeps later writes in memory instead of reaching a disposed
    /// command.
    /// </summary>
    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }
}
