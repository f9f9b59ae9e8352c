using Roadblock.Studio.Log;

namespace Roadblock.Studio.Gm.Utils;

/// <summary>
/// Keeps stored text that a reader cannot make sense of under a second key, so a reporter can go on from an empty
/// state without throwing the data away.
/// </summary>
internal static class UnreadableStoredText
{
    /// <summary>Appended to the original key to form the key the text is kept under.</summary>
    public const string AsideSuffix = "Unreadable";

    private const int LoggedLength = 200;

    /// <summary>Appends <paramref name="text"/> to what is kept aside for <paramref name="key"/> and logs an error.</summary>
    public static void KeepAside(string key, string text, KorLog log)
    {
        var store = StudioEngine.Current.Store;
        var asideKey = key + AsideSuffix;
        var earlier = store.HasKey(asideKey) ? store.GetString(asideKey) : string.Empty;
        // Earlier unreadable texts stay: one per line.
        store.SetString(asideKey, earlier.Length == 0 ? text : earlier + "\n" + text);
        var shown = text.Length > LoggedLength ? text[..LoggedLength] + "..." : text;
        log.Error("Stored text under " + key + " can NOT be read; it is kept under " + asideKey + ": " + shown);
    }
}
