/*
 * Checks that one TrackerAnswer, built from a response code and a text, gives a refusal reason and
 * two verdicts that may differ, since ByResponseCode accepts a 200 whatever its text says while
 * ByEnvelope looks into the text.
 */
using Roadblock.Studio.Gm.Outbox;

namespace Roadblock.Studio.Tests.Gm.Outbox;

public sealed class TrackerAnswerTests
{
    /// <summary>
    /// The rows pin where the rules part: a 200 with code -1 is Accepted by response code but
    /// RetryLater by envelope, and a 400 with code 4 is the other way round. A code written as -1.0
    /// or "3" reads like the plain number.
    /// </summary>
    [Theory]
    // response code, text, what a refusal says, the verdict by response code, the verdict by envelope
    [InlineData(200, "{\"ServerReturnCode\":0}", "None", "Accepted", "Accepted")]
    [InlineData(200, "{\"ServerReturnCode\":-1}", "None", "Accepted", "RetryLater")]
    [InlineData(200, "{\"ServerReturnCode\":-1.0}", "None", "Accepted", "RetryLater")]
    [InlineData(200, "not json", "None", "Accepted", "RetryLater")]
    [InlineData(200, "{\"ServerReturnCode\":3}", "Malformed", "Accepted", "Refused")]
    [InlineData(0, null, "None", "RetryLater", "RetryLater")]
    [InlineData(413, null, "TooLarge", "Refused", "Refused")]
    [InlineData(413, "<html>too large</html>", "TooLarge", "Refused", "Refused")]
    [InlineData(400, "{\"ServerReturnCode\":5,\"error\":\"too many\"}", "TooLarge", "Refused", "Refused")]
    [InlineData(400, "{\"ServerReturnCode\":3,\"error\":\"bad\"}", "Malformed", "Refused", "Refused")]
    [InlineData(500, "{\"ServerReturnCode\":3}", "Malformed", "Refused", "Refused")]
    [InlineData(500, "{\"ServerReturnCode\":\"3\"}", "Malformed", "Refused", "Refused")]
    [InlineData(400, "{\"ServerReturnCode\":4}", "None", "RetryLater", "Accepted")]
    [InlineData(503, "{\"ServerReturnCode\":-1}", "None", "RetryLater", "RetryLater")]
    [InlineData(500, null, "None", "RetryLater", "RetryLater")]
    [InlineData(500, "{\"other\":1}", "None", "RetryLater", "Accepted")]
    public void One_reading_of_an_answer_serves_both_rules(long code, string? text, string refusal, string byResponseCode, string byEnvelope)
    {
        var answer = TrackerAnswer.Of(code, text);

        // Results are compared by name, so renaming a verdict or refusal breaks the rows.
        Assert.Equal((refusal, byResponseCode, byEnvelope), (answer.Refusal.ToString(), answer.ByResponseCode().ToString(), answer.ByEnvelope().ToString()));
    }
}
