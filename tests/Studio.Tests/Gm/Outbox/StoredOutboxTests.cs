/*
 * Checks how StoredOutbox keeps one text under a store key, and what becomes of text or records
 * that cannot be used. A read passes the stored text to a reader; when that gives nothing, the
 * text is moved to an aside key and logged as an error. Records refused by the tracker go to
 * another key and leave the outbox as it was. Several tests run with and without an empty text,
 * which decides whether a cleared outbox keeps its key.
 */
using Roadblock.Engine.Logging;
using Roadblock.Studio.Gm.Models.UpdateSession;
using Roadblock.Studio.Gm.Outbox;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Tests.Gm.Outbox;

[Collection(StudioStaticsCollection.Name)]
public sealed class StoredOutboxTests : IDisposable
{
    private const string Key = "gmTestOutbox";
    private const string AsideKey = Key + "Unreadable";
    private readonly ManualEngine _engine = new(ManualEngineOptions.Studio);

    public void Dispose() => _engine.Dispose();

    private Roadblock.Engine.Storage.IKeyValueStore Store => _engine.Host.Store;

    /// <summary>
    /// With null, an emptied outbox has no key at all; with a text such as "{}", that text takes
    /// the place of the record and counts as no record.
    /// </summary>
    private static StoredOutbox Outbox(string? emptyText) => new(Key, new KorLog("Test", DebugLevels.Debug), emptyText);

    /// <summary>
    /// A parsed container still counts as unreadable when its list or one of the entries is null;
    /// an empty list passes, since TrueForAll is true for it.
    /// </summary>
    private static ImpressionDataContainer? ReadImpressions(StoredOutbox outbox) =>
        outbox.ReadRecord<ImpressionDataContainer>(c => c.impressionDataList is not null && c.impressionDataList.TrueForAll(r => r is not null));

    [Theory]
    [InlineData(null, "not json {", false, "")]
    [InlineData(null, "null", false, "")]
    [InlineData(null, "{\"impressionDataList\":[null]}", false, "")]
    [InlineData("{}", "[1,2]", true, "{}")]
    [InlineData("{}", "{\"impressionDataList\":null}", true, "{}")]
    public void Unreadable_text_is_kept_aside_logged_and_cleared(string? emptyText, string text, bool keyRemains, string storedAfter)
    {
        Store.SetString(Key, text);
        var outbox = Outbox(emptyText);

        // The read itself moves the text, so the checks below depend on this call.
        Assert.Null(ReadImpressions(outbox));

        Assert.Equal(text, Store.GetString(AsideKey));
        Assert.Equal((keyRemains, storedAfter), (Store.HasKey(Key), Store.GetString(Key)));
        Assert.False(outbox.HasRecord);
        // The serializer may log its own complaint first; the outbox's line names both keys and shows the text.
        Assert.Equal("[Test] : Stored text under " + Key + " can NOT be read; it is kept under " + AsideKey + ": " + text, _engine.TextsOn(LogLevel.Error)[^1]);
    }

    [Fact]
    public void Later_unreadable_texts_are_added_below_the_earlier_ones_and_long_ones_are_shortened_in_the_log()
    {
        var outbox = Outbox(null);
        var longText = new string('x', 250);
        Store.SetString(Key, "first");
        // A reader that gives null marks the stored text as unreadable, so these texts need not be
        // JSON.
        Assert.Null(outbox.Read(_ => (string?)null));
        Store.SetString(Key, longText);
        Assert.Null(outbox.Read(_ => (string?)null));

        // The aside text keeps all 250 characters, joined to the earlier text by a line break; the
        // log line shows the first 200 and then "...".
        Assert.Equal("first\n" + longText, Store.GetString(AsideKey));
        Assert.EndsWith(": " + new string('x', 200) + "...", _engine.TextsOn(LogLevel.Error)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Refused_records_are_kept_one_per_line_under_their_own_key_and_logged_without_touching_the_outbox()
    {
        var outbox = Outbox("{}");
        outbox.Write("{\"impressionDataList\":[]}");

        outbox.SetAside(new SentSessionData("42_1", 3, "[1]"));
        outbox.SetAside(new SentSessionData("42_2", 4, "{}"));

        Assert.Equal("{\"k\":\"42_1\",\"d\":3,\"i\":\"[1]\"}\n{\"k\":\"42_2\",\"d\":4,\"i\":\"{}\"}", Store.GetString(Key + "Refused"));
        Assert.Equal("{\"impressionDataList\":[]}", outbox.Text);
        Assert.False(Store.HasKey(AsideKey));
        Assert.Equal("[Test] : A record under " + Key + " was refused by the tracker; it is kept under " + Key + "Refused: {\"k\":\"42_2\",\"d\":4,\"i\":\"{}\"}", _engine.TextsOn(LogLevel.Error)[^1]);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("{}", null)]
    [InlineData("{}", "{}")]
    public void Nothing_stored_reads_as_nothing_without_asking_the_reader(string? emptyText, string? stored)
    {
        if (stored is not null)
        {
            Store.SetString(Key, stored);
        }

        var outbox = Outbox(emptyText);
        var asked = false;

        // The flag shows that the reader is not called when there is no key or when the key holds
        // only the empty text.
        Assert.Null(outbox.Read(text => { asked = true; return text; }));
        Assert.False(outbox.HasRecord);
        Assert.Equal(emptyText ?? string.Empty, outbox.Text);
        Assert.False(asked);
        Assert.False(Store.HasKey(AsideKey));
        Assert.Empty(_engine.TextsOn(LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    public void A_written_record_reads_back_whole(string? emptyText)
    {
        var outbox = Outbox(emptyText);
        outbox.WriteRecord(new ImpressionDataContainer { impressionDataList = [new ImpressionData("NaN", null, 3, 0.5f)] });

        Assert.True(outbox.HasRecord);
        // The null second argument is stored as an empty string under "f". 0.5 has an exact binary
        // form, so the float can be compared directly.
        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0.5}]}", outbox.Text);
        var record = Assert.Single(ReadImpressions(outbox)!.impressionDataList);
        Assert.Equal(("NaN", 3, 0.5f), (record.AdNetwork, record.WatchCount, record.AdRevenue));
        Assert.False(Store.HasKey(AsideKey));
    }

    [Theory]
    [InlineData(null, false, "")]
    [InlineData("{}", true, "{}")]
    public void Delete_leaves_the_empty_text_or_no_key(string? emptyText, bool keyRemains, string storedAfter)
    {
        var outbox = Outbox(emptyText);
        outbox.Write("{\"impressionDataList\":[]}");

        outbox.Delete();

        Assert.Equal((keyRemains, storedAfter), (Store.HasKey(Key), Store.GetString(Key)));
        Assert.False(outbox.HasRecord);
        // A read after Delete finds nothing and moves nothing aside, so the "{}" left behind is
        // not taken for damaged text.
        Assert.Null(ReadImpressions(outbox));
        Assert.False(Store.HasKey(AsideKey));
    }
}
