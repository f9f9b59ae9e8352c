using System.Data;

namespace Roadblock.Tracker.Storage.Sqlite;

/// <summary>Folds session_journal into session_entries and player_days on the single writer: oldest first, a
/// bounded chunk per transaction, each entry stored once (a resend, or an entry already folded, adds nothing) and the
/// chunk deleted from the journal in the same transaction, so a crash anywhere folds it again from the start.</summary>
internal sealed class SessionFold(int chunkRows = SessionFold.ChunkRows)
{
    /// <summary>Entries per fold transaction: large enough that the indexes' pages each post touches are written once
    /// per chunk, small enough that the posts queued behind a fold wait well under a second.</summary>
    public const int ChunkRows = 50_000;

    /// <summary>A fold runs once this many entries wait, even while posts keep coming; when none are queued, at once. A
    /// whole chunk: the entries of one player go to the same index pages, and each page a fold touches is written to
    /// the WAL once per fold, so the fewer folds the fewer pages per entry.</summary>
    public const int DueRows = ChunkRows;

    /// <summary>However few wait, a fold runs once this long has passed since the last one, so the figures trail the
    /// answers by about a second at most.</summary>
    public const long MostLagMs = 1_000;

    private static readonly SqlStatement Range = new(
        "SELECT COALESCE(MIN(id), 0), COALESCE(MAX(id), 0) FROM session_journal");

    private static readonly SqlStatement LastEntry = new("SELECT COALESCE(MAX(id), 0) FROM session_entries");

    // In the unique key's order, so the insert walks its index once from one end to the other instead of jumping to a
    // random page per entry; copies of one entry are next to each other in arrival order, so the first is the one
    // kept, as when each post was stored at once.
    private static readonly SqlStatement StoreEntries = new("""
        INSERT INTO session_entries (game_id, player_id, entry_key, content_hash, duration, impression_data, received_at)
        SELECT game_id, player_id, entry_key, content_hash, duration, impression_data, received_at
        FROM session_journal WHERE id <= @Last ORDER BY player_id, entry_key, content_hash, id
        ON CONFLICT (player_id, entry_key, content_hash) DO NOTHING
        """, ("@Last", DbType.Int64));

    // One row per player and day of the chunk: a post marks its player active on its day even when every entry in
    // it was stored before, and only the entries this fold stored (the rows past the last id before it) count.
    private static readonly SqlStatement CountDays = new($"""
        INSERT INTO player_days (game_id, player_id, day, session_entries, session_seconds)
        SELECT game_id, player_id, day, SUM(entries), SUM(seconds)
        FROM (
            SELECT game_id, player_id, received_at / {PlayerDays.DayMs} AS day, 0 AS entries, 0 AS seconds
            FROM session_journal WHERE id <= @Last
            UNION ALL
            SELECT game_id, player_id, received_at / {PlayerDays.DayMs}, 1, duration
            FROM session_entries WHERE id > @Before
        ) AS a
        WHERE true
        GROUP BY game_id, player_id, day
        ON CONFLICT (game_id, player_id, day) DO UPDATE SET
            session_entries = player_days.session_entries + excluded.session_entries,
            session_seconds = player_days.session_seconds + excluded.session_seconds
        """, ("@Last", DbType.Int64), ("@Before", DbType.Int64));

    private static readonly SqlStatement Forget = new("DELETE FROM session_journal WHERE id <= @Last",
        ("@Last", DbType.Int64));

    /// <summary>With this many entries waiting, the writer folds before it takes more writes.</summary>
    public const int MostWaiting = 4 * ChunkRows;

    /// <summary>How long the writer waits for a write before it folds what waits.</summary>
    public const int PauseMs = 5;

    // Posts are "few" while fewer entries than this came in the last window: each batch then folds, as cheaply as it
    // stored them before, and answers come after the fold.
    private const int FewRows = 256;
    private const long WindowMs = 50;

    private long _windowStart;
    private long _windowRows;
    private long _lastWindowRows;

    private long _waiting;
    private long _lastFold = Environment.TickCount64;

    // The journal's length is unknown at start (a crash may have left one) and after a fold that was undone, so the
    // next chance folds; kept apart from the count, which the dashboard shows.
    private int _mustFold = 1;

    /// <summary>Whether enough entries wait, or have waited long enough, or the count is unknown, so that a fold runs even
    /// with posts queued.</summary>
    public bool Due => Volatile.Read(ref _mustFold) == 1 || Volatile.Read(ref _waiting) >= DueRows
        || (Volatile.Read(ref _waiting) > 0 && Environment.TickCount64 - Volatile.Read(ref _lastFold) >= MostLagMs);

    /// <summary>Whether a fold has anything to do, as far as is known.</summary>
    public bool Pending => Volatile.Read(ref _mustFold) == 1 || Volatile.Read(ref _waiting) > 0;

    /// <summary>How many entries wait in the journal, as last counted.</summary>
    public long Waiting => Math.Max(0, Volatile.Read(ref _waiting));

    /// <summary>Counts entries appended in a transaction of the writer (an estimate until the next fold, which
    /// counts again).</summary>
    public void Appended(int rows)
    {
        Interlocked.Add(ref _waiting, rows);
        _windowRows += rows;
    }

    /// <summary>Whether the batch about to run folds too: always when enough waits, else when nothing is queued
    /// behind it and few posts are coming. Called by the writer only.</summary>
    public bool ShouldJoin(bool nothingQueued)
    {
        var now = Environment.TickCount64;
        if (now - _windowStart >= WindowMs)
        {
            _lastWindowRows = now - _windowStart < 2 * WindowMs ? _windowRows : 0;
            _windowRows = 0;
            _windowStart = now;
        }

        return Due || (nothingQueued && Math.Max(_windowRows, _lastWindowRows) < FewRows);
    }

    /// <summary>After a fold that was undone: the next batch folds again.</summary>
    public void Retry() => Volatile.Write(ref _mustFold, 1);

    /// <summary>A write that folds one chunk in the transaction of the batch it joins.</summary>
    public QueuedWrite<int> Write() => new(RunAsync, CancellationToken.None);

    /// <summary>Folds the oldest chunk; returns the journal rows it took.</summary>
    public async Task<int> RunAsync(CommandScope scope)
    {
        var none = CancellationToken.None;
        Volatile.Write(ref _mustFold, 0);
        Volatile.Write(ref _lastFold, Environment.TickCount64);
        var (first, last) = await scope.QueryFirstAsync(Range, row => (row.GetInt64(0), row.GetInt64(1)), none);
        if (last == 0)
        {
            Volatile.Write(ref _waiting, 0);
            return 0;
        }

        var upTo = Math.Min(last, first + chunkRows - 1);
        var before = await scope.QueryFirstAsync(LastEntry, row => row.GetInt64(0), none);
        await scope.ExecuteAsync(StoreEntries, none, upTo);
        await scope.ExecuteAsync(CountDays, none, upTo, before);
        var taken = await scope.ExecuteAsync(Forget, none, upTo);
        Volatile.Write(ref _waiting, last - upTo);
        return taken;
    }
}
