/*
 * Covers the key-value stores: what survives a reopen, when a write becomes visible to others, how
 * value kinds are kept apart and how a damaged file is handled. The SQLite tests open real files
 * in a temporary directory that belongs to the running test, often opening the same path twice to
 * see what reached the disk. The rule about kinds runs against the stores listed in Stores.
 */
using Roadblock.Engine.Logging;
using Roadblock.Engine.Storage;

namespace Roadblock.Engine.Tests.Core;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so tests do not see one
    /// another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kv-").FullName;

    private string StorePath => Path.Combine(_dir, "store.db");

    /// <summary>
    /// Runs after the test method, when its using statements have closed the stores; a file still
    /// open could block the delete on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_reopening_the_file_and_deletes_stick()
    {
        var log = new EngineLog { WriteToConsole = false };
        // The block closes this store before the second Open, so the reads below come from the
        // file and not from a live connection.
        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            store.SetInt("lastLevel", 4);
            store.SetFloat("ratio", 0.25f);
            store.SetString("settings", "{\"a\":1} ünïcødé");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            // Writes the key a second time: the reopened store must give 5, not the earlier 4.
            store.SetInt("lastLevel", 5);
        }

        using var reopened = SqliteKeyValueStore.Open(StorePath, log);
        Assert.Equal(5, reopened.GetInt("lastLevel"));
        Assert.Equal(0.25f, reopened.GetFloat("ratio"));
        Assert.Equal("{\"a\":1} ünïcødé", reopened.GetString("settings"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(3, reopened.GetInt("missing", 3));
    }

    [Fact]
    public void Writes_are_committed_before_the_call_returns()
    {
        var log = new EngineLog { WriteToConsole = false };
        using var store = SqliteKeyValueStore.Open(StorePath, log);
        store.SetString("gmPlayerProgress", "[1,2]");

        // A second connection sees the value while the first is still open, as a restarted process would.
        using var other = SqliteKeyValueStore.Open(StorePath, log);
        Assert.Equal("[1,2]", other.GetString("gmPlayerProgress"));
    }

    /// <summary>
    /// The theory below runs once per store in this list, so another implementation added here is
    /// held to the same rule.
    /// </summary>
    public static TheoryData<IKeyValueStore> Stores() => new() { new MemoryKeyValueStore() };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_value_is_read_only_as_the_kind_it_was_stored_as(IKeyValueStore store)
    {
        store.SetString("k", "12");
        // The text "12" would parse as a number, yet the caller's fallback of -1 must come back:
        // kinds are not converted.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        // Storing an int under the same key replaces the string, which is why GetString then falls
        // back to "none".
        store.SetInt("k", 12);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(12, store.GetInt("k"));
        Assert.True(store.HasKey("k"));
        store.DeleteAll();
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_with_a_logged_error_and_a_fresh_store_works()
    {
        File.WriteAllText(StorePath, "this is not a database, just some text that is long enough to look like a header....");
        var errors = new List<string>();
        var log = new EngineLog { WriteToConsole = false };
        log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };

        using (var store = SqliteKeyValueStore.Open(StorePath, log))
        {
            Assert.False(store.HasKey("x"));
            store.SetInt("x", 1);
        }

        // Counted before the second Open, so the single error belongs to the opening of the
        // damaged file.
        Assert.Single(errors);
        Assert.Contains("moved to", errors[0]);
        Assert.Single(Directory.GetFiles(_dir, "store.db.corrupt-*"));
        using var reopened = SqliteKeyValueStore.Open(StorePath, log);
        Assert.Equal(1, reopened.GetInt("x"));
    }
}
