/*
 * Tests the timing and the JSON form of a single PlayerProgress record. The engine's clock is
 * moved by hand, so durations are exact and no test waits in real time. A record runs from its
 * construction, can pause, save and resume, and ends with Finalize, which sets count, status and
 * key.
 */
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm.Reporting;

[Collection(StudioStaticsCollection.Name)]
public sealed class PlayerProgressTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4, while 0.5 becomes 0. The
    /// key is the name followed by the status, so "L001" with status 1 gives "L0011".
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(1.5, 2)]
    [InlineData(0.5, 0)]
    [InlineData(2.49, 2)]
    public void A_finalized_step_counts_whole_seconds_with_halves_to_even(double seconds, int expected)
    {
        var step = new PlayerProgress("L001");
        _engine.Clock.Advance(TimeSpan.FromSeconds(seconds));

        step.Finalize(1);

        Assert.Equal((1, expected, 1, "L0011"), (step.stepCount, step.stepDuration, step.status, step.Key));
        Assert.False(step.IsRunning);
    }

    [Fact]
    public void Paused_time_is_not_counted_and_saved_time_is_not_counted_twice()
    {
        var step = new PlayerProgress("GameStart");
        _engine.Clock.Advance(TimeSpan.FromSeconds(2));
        step.Pause();
        // These 50 seconds fall between Pause and Resume, so the saved duration is 2 + 1 = 3.
        _engine.Clock.Advance(TimeSpan.FromSeconds(50));
        step.Resume();
        _engine.Clock.Advance(TimeSpan.FromSeconds(1));
        step.SaveDuration();
        Assert.Equal(3, step.stepDuration);

        step.Resume();
        _engine.Clock.Advance(TimeSpan.FromSeconds(4));
        // Finalize adds only the 4 seconds since the save: 3 + 4 = 7.
        step.Finalize(0);

        Assert.Equal((7, 0, "GameStart0"), (step.stepDuration, step.status, step.Key));
    }

    [Fact]
    public void A_record_is_written_as_its_four_fields_and_read_back_with_a_stopped_stopwatch()
    {
        var serializer = _engine.Host.Serializer;
        var step = new PlayerProgress("L012") { stepCount = 2, stepDuration = 95, status = 1 };

        var json = serializer.ToJson(step);
        var read = serializer.FromJson<PlayerProgress>(json)!;

        Assert.Equal("{\"stepName\":\"L012\",\"stepCount\":2,\"stepDuration\":95,\"status\":1}", json);
        Assert.False(read.IsRunning);
        Assert.Equal(("L012", 2, 95, 1), (read.stepName, read.stepCount, read.stepDuration, read.status));
    }
}
