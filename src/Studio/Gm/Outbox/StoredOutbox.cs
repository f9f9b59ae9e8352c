using Roadblock.Engine.Serialization;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.Outbox;

/// <summary>
/// A record kept in the key-value store until the tracker has accepted it. Reads check the stored text; text that
/// cannot be read is kept under a second key and logged, and the reader goes on from an empty state without
/// throwing the data away. A record the tracker refuses as unreadable is kept the same way, under a third key.
/// </summary>
internal sealed class StoredOutbox
{
    /// <summary>Appended to the key to form the key unreadable text is kept under.</summary>
    public const string AsideSuffix = "Unreadable";

    /// <summary>Appended to the key to form the key records the tracker refused are kept under.</summary>
    public const string RefusedSuffix = "Refused";

    private const int LoggedLength = 200;

    private readonly KorLog _log;
    private readonly string? _emptyText;

    /// <summary>
    /// An outbox under <paramref name="key"/>. With <paramref name="emptyText"/> the key holds that text when nothing
    /// is kept; without it the key is deleted.
    /// </summary>
    public StoredOutbox(string key, KorLog log, string? emptyText = null)
    {
        Key = key;
        _log = log;
        _emptyText = emptyText;
    }

    /// <summary>The store key.</summary>
    public string Key { get; }

    /// <summary>True when something other than the empty text is stored.</summary>
    public bool HasRecord => Store.HasKey(Key) && Store.GetString(Key) != _emptyText;

    /// <summary>The stored text as it is, or the empty text when nothing is stored.</summary>
    public string Text => Store.GetString(Key, _emptyText ?? string.Empty);

    private static IKeyValueStore Store => StudioEngine.Current.Store;

    private static RecordSerializer Serializer => StudioEngine.Current.Serializer;

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; null when it is not one or not whole.</summary>
    public static T? Parse<T>(string text, Func<T, bool> isWhole)
        where T : class =>
        Serializer.TryFromJson<T>(text, out var record) && record is not null && isWhole(record) ? record : null;

    /// <summary>
    /// The stored record as <paramref name="read"/> makes it from the text; null when nothing is stored, or when the
    /// text cannot be read, which is then kept aside, logged and cleared.
    /// </summary>
    public T? Read<T>(Func<string, T?> read)
        where T : class
    {
        if (!HasRecord)
        {
            return null;
        }

        var text = Text;
        if (read(text) is { } record)
        {
            return record;
        }

        KeepAside(text);
        Delete();
        return null;
    }

    /// <summary>The stored record serialized as a <typeparamref name="T"/>; null as for <see cref="Read{T}"/>.</summary>
    public T? ReadRecord<T>(Func<T, bool> isWhole)
        where T : class =>
        Read(text => Parse(text, isWhole));

    /// <summary>Stores <paramref name="text"/> in one write.</summary>
    public void Write(string text) => Store.SetString(Key, text);

    /// <summary>Stores <paramref name="record"/> serialized, in one write.</summary>
    public void WriteRecord(object record) => Write(Serializer.ToJson(record));

    /// <summary>
    /// Keeps <paramref name="record"/>, serialized, under the refused key and logs it: the tracker will never take it,
    /// so it leaves the outbox (the caller drops it) but is not thrown away.
    /// </summary>
    public void SetAside(object record) => SetAsideText(Serializer.ToJson(record));

    /// <summary>Keeps <paramref name="text"/> as it is under the refused key and logs it, as <see cref="SetAside"/> does.</summary>
    public void SetAsideText(string text)
    {
        var refusedKey = Key + RefusedSuffix;
        Append(refusedKey, text);
        _log.Error("A record under " + Key + " was refused by the tracker; it is kept under " + refusedKey + ": " + Shown(text));
    }

    /// <summary>Forgets the record: the key then holds the empty text, or is deleted when there is none.</summary>
    public void Delete()
    {
        if (_emptyText is not null)
        {
            Write(_emptyText);
        }
        else if (Store.HasKey(Key))
        {
            Store.DeleteKey(Key);
        }
    }

    private static string Shown(string text) => text.Length > LoggedLength ? text[..LoggedLength] + "..." : text;

    private static void Append(string key, string text)
    {
        var earlier = Store.HasKey(key) ? Store.GetString(key) : string.Empty;
        // Earlier texts stay: one per line.
        Store.SetString(key, earlier.Length == 0 ? text : earlier + "\n" + text);
    }

    private void KeepAside(string text)
    {
        var asideKey = Key + AsideSuffix;
        Append(asideKey, text);
        _log.Error("Stored text under " + Key + " can NOT be read; it is kept under " + asideKey + ": " + Shown(text));
    }
}
