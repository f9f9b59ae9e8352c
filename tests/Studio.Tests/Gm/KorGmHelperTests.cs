/*
 * Checks how a server answer is judged: GetServerResult accepts it only when it is a JSON object
 * whose ServerReturnCode reads as zero, and it hands back the parsed map separately, so a refused
 * answer can still have one.
 */
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmHelperTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A code of 0 passes as a number or as a string. Text such as "abc" is refused although the
    /// logged code is 0, and a missing code, a non-object or null logs -1.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0,\"x\":1}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\"0\"}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":3}", false, true, "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3")]
    [InlineData("{\"ServerReturnCode\":\"abc\"}", false, true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = abc")]
    [InlineData("{\"other\":0}", false, true, "Server Error! ServerReturnCode: -1")]
    [InlineData("[0]", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("not json", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData(null, false, false, "Server Error! ServerReturnCode: -1")]
    public void Accepts_only_an_object_whose_return_code_reads_as_zero(string? response, bool accepted, bool hasMap, string? error)
    {
        var result = KorGmHelper.GetServerResult(response, out var map);

        Assert.Equal(accepted, result);
        Assert.Equal(hasMap, map is not null);
        if (error is null)
        {
            Assert.False(_engine.Logged("Server Error!"));
        }
        else
        {
            Assert.True(_engine.Logged("[KorGmHelper] : " + error), string.Join("\n", _engine.Lines));
        }
    }
}
