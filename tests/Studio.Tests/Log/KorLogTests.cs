/*
 * Pins which log calls reach the engine, on which channel and in what wording. A line has to pass
 * the global debug switch and the logger's own threshold, and needs a current studio engine to
 * receive it. Most tests create a ManualEngine, log through a KorLog and compare the captured
 * Lines. The switch and the current engine are static, so the class runs in the collection that is
 * not parallel.
 */
using Roadblock.Engine.Logging;
using Roadblock.Studio.Log;

namespace Roadblock.Studio.Tests.Log;

[Collection(StudioStaticsCollection.Name)]
public class KorLogTests
{
    /// <summary>
    /// The names double as the logged texts, and their order is the order of the expected arrays in
    /// FilterCases.
    /// </summary>
    private static readonly string[] Methods = ["Debug", "Info", "Warning", "Error"];

    /// <summary>
    /// None is the most permissive threshold, not an off switch. Exception and Error both leave
    /// just Error, and Special silences all four methods.
    /// </summary>
    public static TheoryData<DebugLevels, string[]> FilterCases => new()
    {
        { DebugLevels.None, ["Debug", "Info", "Warning", "Error"] },
        { DebugLevels.Debug, ["Debug", "Info", "Warning", "Error"] },
        { DebugLevels.Info, ["Info", "Warning", "Error"] },
        { DebugLevels.Warning, ["Warning", "Error"] },
        { DebugLevels.Exception, ["Error"] },
        { DebugLevels.Error, ["Error"] },
        { DebugLevels.Special, [] },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void A_threshold_lets_through_exactly_the_levels_at_or_above_it(DebugLevels threshold, string[] expected)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var log = new KorLog("C", threshold);

        foreach (var method in Methods)
        {
            Call(log, method, method, "");
        }

        // Each text is its method's name and the prefix is empty, so a line reads "[C] : Info" and
        // the piece after the first ": " is "Info". The extra mark on debug lines, as in "[DEBUG]
        // [C] : Debug", stands before that separator and does not disturb the split.
        Assert.Equal(expected, engine.Lines.Select(l => l.Text.Split(": ")[1]));
    }

    [Theory]
    [InlineData(DebugLevels.None)]
    [InlineData(DebugLevels.Debug)]
    [InlineData(DebugLevels.Error)]
    public void With_the_global_switch_off_nothing_is_emitted(DebugLevels threshold)
    {
        // The switch overrides the threshold: even None, which would let all four methods through,
        // yields no line.
        using var engine = new ManualEngine(ManualEngineOptions.Studio with { DebugMode = false });
        var log = new KorLog("C", threshold);

        foreach (var method in Methods)
        {
            Call(log, method, "text", "Prefix");
        }

        Assert.Empty(engine.Lines);
    }

    /// <summary>
    /// Debug lines travel on the Warning channel, so the "[DEBUG]" mark is what tells them from
    /// real warnings.
    /// </summary>
    [Theory]
    [InlineData("Debug", LogLevel.Warning, "[DEBUG] [KorGm] [Initialize]: done")]
    [InlineData("Info", LogLevel.Information, "[KorGm] [Initialize]: done")]
    [InlineData("Warning", LogLevel.Warning, "[KorGm] [Initialize]: done")]
    [InlineData("Error", LogLevel.Error, "[KorGm] [Initialize]: done")]
    public void Each_level_goes_to_its_engine_channel(string method, LogLevel channel, string text)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var log = new KorLog("KorGm", DebugLevels.None);

        Call(log, method, "done", "Initialize");

        var line = Assert.Single(engine.Lines);
        Assert.Equal((channel, text), line);
    }

    /// <summary>
    /// The component brings its own trailing space and the prefix is followed by ": ". That is why
    /// a missing prefix leaves "[KorGm] : done" and two missing parts leave ": done". Null and
    /// empty count alike, and a null text still produces a line.
    /// </summary>
    [Theory]
    [InlineData("KorGm", "Initialize", "done", "[KorGm] [Initialize]: done")]
    [InlineData("KorGm", "", "done", "[KorGm] : done")]
    [InlineData("KorGm", null, "done", "[KorGm] : done")]
    [InlineData("", "Initialize", "done", "[Initialize]: done")]
    [InlineData(null, "Initialize", "done", "[Initialize]: done")]
    [InlineData("", "", "done", ": done")]
    [InlineData("KorGm", "SendProgress", null, "[KorGm] [SendProgress]: ")]
    public void Lines_drop_the_parts_that_are_missing(string? component, string? prefix, string? text, string expected)
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var log = new KorLog(component, DebugLevels.Info);

        log.Info(text, prefix);

        Assert.Equal(expected, Assert.Single(engine.Lines).Text);
    }

    [Fact]
    public void The_component_name_is_bracketed_when_read_and_stored_as_given()
    {
        var log = new KorLog("KorGmControllerBase", DebugLevels.Debug);
        Assert.Equal("[KorGmControllerBase] ", log.ComponentName);

        log.ComponentName = "KorGmController";
        Assert.Equal("[KorGmController] ", log.ComponentName);

        // Without a name the getter yields an empty string rather than empty brackets, in keeping
        // with lines that have no component.
        log.ComponentName = null;
        Assert.Equal("", log.ComponentName);
    }

    [Fact]
    public void The_prefix_defaults_to_none()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        new KorLog("KorGm", DebugLevels.Debug).Error("failed");

        Assert.Equal((LogLevel.Error, "[KorGm] : failed"), Assert.Single(engine.Lines));
    }

    [Fact]
    public void Without_an_engine_logging_does_nothing_and_does_not_throw()
    {
        // An engine that exists but is not the studio's, and the console: neither may hear the line.
        using var bystander = new ManualEngine(ManualEngineOptions.Engine);
        // The reset leaves the studio without a current engine, although the bystander is still
        // alive.
        StudioEngine.ResetAllForTests();
        // A reset also turns the switch off. It is turned on again so that the silence is due to
        // the missing engine and not to the switch.
        KorLog.IsDebugModeOn = true;
        var console = new StringWriter();
        // The console writers belong to the whole process. They are put back in the finally block,
        // or later tests would write into this test's buffer.
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        try
        {
            var log = new KorLog("C", DebugLevels.None);
            log.Error("no engine");
            log.Warning("no engine");
            log.Debug("no engine");
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
            StudioEngine.ResetAllForTests();
        }

        Assert.Empty(bystander.Lines);
        Assert.Equal(string.Empty, console.ToString());
    }

    /// <summary>
    /// Turns a method name from the test data into the call. Any name other than the first three
    /// ends in Error, and null texts and prefixes are passed on unchanged.
    /// </summary>
    private static void Call(KorLog log, string method, string? text, string? prefix)
    {
        switch (method)
        {
            case "Debug":
                log.Debug(text, prefix);
                break;
            case "Info":
                log.Info(text, prefix);
                break;
            case "Warning":
                log.Warning(text, prefix);
                break;
            default:
                log.Error(text, prefix);
                break;
        }
    }
}
