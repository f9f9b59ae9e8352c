using System.Text.Json;
using Roadblock.Engine.Web;
using Roadblock.Studio.Tests.Gm.Reporting;

namespace Roadblock.Studio.Tests.Gm.Outbox;

/// <summary>
/// Each channel of the outbox through one table of the tracker's answers, against the scripted tracker: four records
/// an earlier run left (the second one is the record the tracker cannot read in the last case), the first post
/// answered as the row says and every later one with 200. The posts' sizes in order, what is set aside, and that
/// nothing is left in the store at the end.
/// </summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class OutboxAnswerTests : IDisposable
{
    private const string Bad = "BAD";
    private readonly ReportingRig _rig = new();

    /// <summary>A channel of the outbox as the test drives it.</summary>
    public enum Channel
    {
        /// <summary>Finished steps, "updatePlayerProgress".</summary>
        Progress,

        /// <summary>Session entries, "updateSessionData".</summary>
        Entries,

        /// <summary>Acknowledgement keys, "updateSessionDataSuccess".</summary>
        Keys,
    }

    /// <summary>How the tracker answers the first post.</summary>
    public enum Answer
    {
        Accepted,
        Lost,
        RejectedCode,
        PayloadTooLarge,
        MalformedCode,
        TooLargeCode,
        LoneBadRecord,
    }

    public void Dispose() => _rig.Dispose();

    public static TheoryData<Channel, Answer, int[], bool> Cases => new()
    {
        // channel, first answer, sizes of the posts in order, whether the bad record ends set aside
        { Channel.Progress, Answer.Accepted, [4], false },
        { Channel.Progress, Answer.Lost, [4, 4], false },
        { Channel.Progress, Answer.RejectedCode, [4, 4], false },
        { Channel.Progress, Answer.PayloadTooLarge, [4, 2, 2], false },
        { Channel.Progress, Answer.MalformedCode, [4, 2, 2], false },
        { Channel.Progress, Answer.TooLargeCode, [4, 2, 2], false },
        { Channel.Progress, Answer.LoneBadRecord, [4, 2, 1, 1, 2], true },
        // Session entries and keys count an answer on its response code: a 200 with -1 takes the records.
        { Channel.Entries, Answer.Accepted, [4], false },
        { Channel.Entries, Answer.Lost, [4, 4], false },
        { Channel.Entries, Answer.RejectedCode, [4], false },
        { Channel.Entries, Answer.PayloadTooLarge, [4, 2, 2], false },
        { Channel.Entries, Answer.MalformedCode, [4, 2, 2], false },
        { Channel.Entries, Answer.TooLargeCode, [4, 2, 2], false },
        { Channel.Entries, Answer.LoneBadRecord, [4, 2, 1, 1, 2], true },
        { Channel.Keys, Answer.Accepted, [4], false },
        { Channel.Keys, Answer.Lost, [4, 4], false },
        { Channel.Keys, Answer.RejectedCode, [4], false },
        { Channel.Keys, Answer.PayloadTooLarge, [4, 2, 2], false },
        { Channel.Keys, Answer.MalformedCode, [4, 2, 2], false },
        { Channel.Keys, Answer.TooLargeCode, [4, 2, 2], false },
        { Channel.Keys, Answer.LoneBadRecord, [4, 2, 1, 1, 2], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_record_is_delivered_once_or_set_aside(Channel channel, Answer answer, int[] sizes, bool setAside)
    {
        var (endpoint, key, empty) = Where(channel);
        var posts = new List<FormPostRequest>();
        _rig.Transport.Always("updateSessionData", 200, ReportingRig.Ok);
        _rig.Transport.Always("updateSessionDataSuccess", 200, ReportingRig.Ok);
        _rig.Transport.Always(endpoint, request =>
        {
            posts.Add(request);
            return AnswerTo(answer, posts.Count, Records(channel, request));
        });
        Seed(channel);

        _rig.Start();
        if (channel == Channel.Keys)
        {
            // A new entry is confirmed: its key goes with the three stored ones.
            _rig.Run(2.3);
            _rig.Pause(true);
        }

        _rig.Run(25);

        var sent = posts.Select(p => Records(channel, p)).ToList();
        Assert.Equal(sizes, sent.Select(r => r.Count));
        Assert.Equal(4, sent[0].Distinct().Count());
        if (sizes is [_, var second] && second == sizes[0])
        {
            // Sent again unchanged; a progress batch under its same id.
            Assert.Equal(sent[0], sent[1]);
            if (channel == Channel.Progress)
            {
                Assert.Equal(ReportingRig.Field(posts[0], "progressBatchId"), ReportingRig.Field(posts[1], "progressBatchId"));
            }
        }

        var delivered = sent.Where((records, i) => Takes(channel, AnswerTo(answer, i + 1, records))).SelectMany(r => r).ToList();
        var expected = sent[0].Where(r => !(setAside && r.Contains(Bad, StringComparison.Ordinal))).ToList();
        Assert.Equal(expected.Order(), delivered.Distinct().Order());
        Assert.Equal(empty, _rig.Store.HasKey(key) ? _rig.Store.GetString(key) : null);
        Assert.Equal(setAside, _rig.Store.HasKey(key + "Refused") && _rig.Store.GetString(key + "Refused").Contains(Bad, StringComparison.Ordinal));
    }

    private static (string Endpoint, string Key, string? Empty) Where(Channel channel) => channel switch
    {
        Channel.Progress => ("updatePlayerProgress", "gmPlayerProgress", null),
        Channel.Entries => ("updateSessionData", "gmSentImpressionData", "{}"),
        _ => ("updateSessionDataSuccess", "gmUpdatedSessionDataKeys", string.Empty),
    };

    private static FormPostResult AnswerTo(Answer answer, int post, IReadOnlyList<string> records)
    {
        if (answer == Answer.LoneBadRecord)
        {
            return records.Any(r => r.Contains(Bad, StringComparison.Ordinal)) ? Result(400, 3) : Result(200, 0);
        }

        if (post > 1)
        {
            return Result(200, 0);
        }

        return answer switch
        {
            Answer.Accepted => Result(200, 0),
            Answer.Lost => FormPostResult.NoAnswer("Request timeout"),
            Answer.RejectedCode => Result(200, -1),
            Answer.PayloadTooLarge => ScriptedTransport.Result(413, null),
            Answer.MalformedCode => Result(400, 3),
            _ => Result(400, 5),
        };
    }

    // Whether the client lets the records of a post go on this answer: on any 200, but progress resends on -1.
    private static bool Takes(Channel channel, FormPostResult result) =>
        result.ResponseCode == 200 && (channel != Channel.Progress || result.Text != "{\"ServerReturnCode\":-1}");

    private static FormPostResult Result(long code, int returnCode) => ScriptedTransport.Result(code, "{\"ServerReturnCode\":" + returnCode + "}");

    private static List<string> Records(Channel channel, FormPostRequest post)
    {
        switch (channel)
        {
            case Channel.Progress:
                using (var progress = JsonDocument.Parse(ReportingRig.Field(post, "progress")))
                {
                    return [.. progress.RootElement.EnumerateArray().Select(r => r.GetProperty("stepName").GetString()!)];
                }

            case Channel.Entries:
                using (var entries = JsonDocument.Parse(ReportingRig.Field(post, "sessionData")))
                {
                    return [.. entries.RootElement.GetProperty("impressionDataList").EnumerateArray().Select(r => r.GetProperty("k").GetString()!)];
                }

            default:
                return [.. ReportingRig.Field(post, "keys").Split(',')];
        }
    }

    private void Seed(Channel channel)
    {
        switch (channel)
        {
            case Channel.Progress:
                // The dictionary form an earlier version stored.
                var names = new[] { "L001", "L" + Bad, "L003", "L004" };
                var values = names.Select((n, i) => "{\"stepName\":\"" + n + "\",\"stepCount\":1,\"stepDuration\":" + (i + 1) + ",\"status\":1}");
                _rig.Store.SetString("gmPlayerProgress", "{\"m_keys\":[" + string.Join(",", names.Select(n => "\"" + n + "1\"")) + "],\"m_values\":[" + string.Join(",", values) + "]}");
                break;
            case Channel.Entries:
                var keys = new[] { "42_1", Bad, "42_3", "42_4" };
                _rig.Store.SetString("gmSentImpressionData", "{\"impressionDataList\":[" + string.Join(",", keys.Select(k => "{\"k\":\"" + k + "\",\"d\":5,\"i\":\"{}\"}")) + "]}");
                break;
            default:
                _rig.Store.SetString("gmUpdatedSessionDataKeys", "42_1," + Bad + ",42_3");
                break;
        }
    }
}
