using System.Text.Json;
using Roadblock.Engine.Web;

namespace Roadblock.Studio.Tests.Gm.Reporting;

/// <summary>
/// A tracker stand-in that holds the tracker's limits and its once-only storage: a body over 1 MiB, a JSON field over
/// 512 Ki encoded bytes or more than 2,000 records answers 413 or 400 with code 5; a post with one record it cannot read
/// answers 400 with code 3; either refusal stores nothing of the post. Session entries are kept once per (key, content),
/// keys once, progress records once per batch id. It can be down, or lose the answer to every n-th post it stored.
/// </summary>
internal sealed class LimitedTracker
{
    public const int MaxRecords = 2000;
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxJsonFieldBytes = 512 * 1024;
    private const int MaxStepNameLength = 64;
    private const string Ok = "{\"ServerReturnCode\":0}";

    private readonly HashSet<string> _entrySeen = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keySeen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _batchRecords = new(StringComparer.Ordinal);
    private int _stored;

    /// <summary>While set, no post gets an answer.</summary>
    public bool Down { get; set; }

    /// <summary>When above 0, the answer to every n-th stored post is lost after storing.</summary>
    public int LoseEvery { get; set; }

    /// <summary>Session entries stored, each once, in the order they first arrived (the raw JSON of each).</summary>
    public List<string> Entries { get; } = [];

    /// <summary>Acknowledged keys, each once, in the order they first arrived.</summary>
    public List<string> AcknowledgedKeys { get; } = [];

    /// <summary>Progress records counted, once per batch id, in the order they arrived (the raw JSON of each).</summary>
    public List<string> ProgressRecords { get; } = [];

    /// <summary>Posts refused for their size.</summary>
    public int TooLarge { get; private set; }

    /// <summary>Posts refused for a record that cannot be read.</summary>
    public int Malformed { get; private set; }

    /// <summary>Batch ids that came again with other records than the first time (must stay empty).</summary>
    public List<string> ChangedBatches { get; } = [];

    /// <summary>Answers the three backlog endpoints of <paramref name="transport"/> from now on.</summary>
    public void Serve(ScriptedTransport transport)
    {
        transport.Always("updateSessionData", request => Answer(request, "sessionData", SessionEntries, IsReadableEntry, StoreEntries));
        transport.Always("updateSessionDataSuccess", request => Answer(request, "keys", Keys, IsEntryKey, StoreKeys));
        transport.Always("updatePlayerProgress", request => Answer(request, "progress", ProgressArray, IsReadableStep, records => StoreProgress(request, records)));
    }

    /// <summary>True when the text is an entry key as the tracker takes it: digits, "_", digits.</summary>
    public static bool IsEntryKey(string key)
    {
        var split = key.IndexOf('_', StringComparison.Ordinal);
        return split > 0 && split < key.Length - 1 && key.Length <= 40
            && key.Remove(split, 1).All(char.IsAsciiDigit);
    }

    private static List<string>? SessionEntries(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.TryGetProperty("impressionDataList", out var list)
            ? list.EnumerateArray().Select(e => e.GetRawText()).ToList()
            : [];
    }

    private static List<string>? Keys(string text) => [.. text.Split(',')];

    private static List<string>? ProgressArray(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.EnumerateArray().Select(e => e.GetRawText()).ToList();
    }

    private static bool IsReadableEntry(string json)
    {
        using var entry = JsonDocument.Parse(json);
        if (!entry.RootElement.TryGetProperty("k", out var key) || !IsEntryKey(key.GetString() ?? string.Empty)
            || !entry.RootElement.TryGetProperty("i", out var impressions))
        {
            return false;
        }

        try
        {
            using var inner = JsonDocument.Parse(impressions.GetString() ?? string.Empty);
            return inner.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsReadableStep(string json)
    {
        using var record = JsonDocument.Parse(json);
        return record.RootElement.TryGetProperty("stepName", out var name)
            && name.GetString() is { Length: > 0 and <= MaxStepNameLength };
    }

    private static int BodyBytes(FormPostRequest request) =>
        request.Fields.Sum(f => Uri.EscapeDataString(f.Key).Length + 1 + Uri.EscapeDataString(f.Value).Length + 1);

    private static FormPostResult Refused(long status, int code) =>
        ScriptedTransport.Result(status, "{\"ServerReturnCode\":" + code + ",\"error\":\"refused\"}");

    private FormPostResult Answer(FormPostRequest request, string field, Func<string, List<string>?> records,
        Func<string, bool> isReadable, Action<List<string>> store)
    {
        if (Down)
        {
            return FormPostResult.NoAnswer("Cannot connect to destination host");
        }

        var text = ReportingRig.Field(request, field);
        if (BodyBytes(request) > MaxBodyBytes)
        {
            TooLarge++;
            return Refused(413, 5);
        }

        var list = records(text)!;
        if (Uri.EscapeDataString(text).Length > MaxJsonFieldBytes || list.Count > MaxRecords)
        {
            TooLarge++;
            return Refused(400, 5);
        }

        if (!list.TrueForAll(r => isReadable(r)))
        {
            Malformed++;
            return Refused(400, 3);
        }

        store(list);
        _stored++;
        return LoseEvery > 0 && _stored % LoseEvery == 0
            ? FormPostResult.NoAnswer("Request timeout")
            : ScriptedTransport.Result(200, Ok);
    }

    private void StoreEntries(List<string> entries) => Entries.AddRange(entries.Where(_entrySeen.Add));

    private void StoreKeys(List<string> keys) => AcknowledgedKeys.AddRange(keys.Where(_keySeen.Add));

    private void StoreProgress(FormPostRequest request, List<string> records)
    {
        var batchId = ReportingRig.Field(request, "progressBatchId");
        var joined = string.Join(",", records);
        if (_batchRecords.TryGetValue(batchId, out var first))
        {
            if (first != joined)
            {
                ChangedBatches.Add(batchId);
            }

            return;
        }

        _batchRecords[batchId] = joined;
        ProgressRecords.AddRange(records);
    }
}
