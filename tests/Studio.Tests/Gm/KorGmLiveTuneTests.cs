/*
 * Runs the live tuning of the quality setting on a manual engine, where the length of the
 * simulated frames decides the measured rate. StartAt scripts the server's initialize answer,
 * starts the client and plays the first seconds, in which a stored setting, a server setting or
 * the quick tune takes effect. Snapshot then measures at a chosen rate and applies the result. The
 * tests read the outcome from the settings applied and the completions collected by the two event
 * handlers, and from the log, the store and the posts.
 */
using Roadblock.Studio.Gm;

namespace Roadblock.Studio.Tests.Gm;

[Collection(StudioStaticsCollection.Name)]
public sealed class KorGmLiveTuneTests : IDisposable
{
    private readonly ManualEngine _engine = new(ManualEngineOptions.Gm);
    private readonly List<int> _applied = [];
    private readonly List<(int Setting, int Fps, LiveTuneSource Source)> _completed = [];

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The rows fit 1 + 9 × fps / target, with the share capped at 1 and halves rounded to even: 30
    /// of 60 gives 5.5 and expects 6, 50 of 60 gives 8.5 and expects 8.
    /// </summary>
    [Theory]
    [InlineData(30f, 60, 6)]
    [InlineData(42f, 60, 7)]
    [InlineData(50f, 60, 8)]
    [InlineData(5f, 60, 2)]
    [InlineData(0f, 60, 1)]
    [InlineData(90f, 60, 10)]
    [InlineData(50f, 30, 10)]
    [InlineData(25f, 30, 8)]
    public void Quality_setting_is_the_rounded_share_of_the_target(float fps, int target, int expected)
    {
        Assert.Equal(expected, KorGmLiveTune.CalculateQualitySetting(fps, target));
    }

    [Theory]
    [InlineData(50, null)]
    [InlineData(30, 6)]
    [InlineData(42, 7)]
    public void Quick_tune_applies_a_setting_only_well_below_the_target(int fps, int? expected)
    {
        StartAt(fps, qualitySetting: null);

        Assert.True(_engine.Logged("Server did NOT return any QualitySetting"));
        // At 50 of 60 nothing is applied and the setting stays at 10, although the formula alone
        // would give 8.
        Assert.Equal(expected is null ? [] : [expected.Value], _applied);
        Assert.Equal(expected ?? 10, KorGm.LiveTune!.CurrentQualitySetting);
        if (expected is not null)
        {
            Assert.Equal(60, _engine.Device.TargetFrameRate);
            Assert.Equal(0, _engine.Device.VSyncCount);
        }
    }

    [Fact]
    public void A_stored_setting_is_applied_and_ends_the_tuning()
    {
        _engine.Store.SetInt("qualitySetting", 4);
        StartAt(30, qualitySetting: 8);
        var liveTune = KorGm.LiveTune!;

        liveTune.QuickTune();
        liveTune.TakeSnapshot(1);

        // The stored 4 wins over the server's 8. Tuning counts as completed without a completion
        // event or a report, and the two later calls change nothing.
        Assert.Equal([4], _applied);
        Assert.True(liveTune.IsTuningCompleted);
        Assert.True(_engine.Logged("Local Config will be applied. QualitySetting: 4"));
        Assert.Equal(2, _engine.CountLogged("Tuning is already completed"));
        Assert.Empty(_completed);
        Assert.Empty(_engine.Transport.To("performance"));
    }

    [Fact]
    public void A_malformed_server_setting_falls_back_to_the_quick_tune()
    {
        StartAt(30, qualitySetting: "abc");

        Assert.True(_engine.Logged("Server returned MALFORMED QualitySetting"));
        Assert.Equal([6], _applied);
    }

    [Fact]
    public void A_server_setting_is_clamped_and_the_first_snapshot_only_sets_the_baseline()
    {
        StartAt(60, qualitySetting: 15);
        var liveTune = KorGm.LiveTune!;
        // The server's 15 is cut to the upper limit of 10. With no earlier snapshot to compare
        // with, the first one cannot settle anything; the second one at 58 does.
        Assert.Equal([10], _applied);

        Snapshot(58);
        Assert.True(_engine.Logged("Config applied but previous snapshot is NOT available. Wait for next capture."));
        Assert.False(liveTune.IsTuningCompleted);

        Snapshot(58);
        Assert.Equal([(10, 58, LiveTuneSource.Runtime)], _completed);
        Assert.Equal(10, _engine.Store.GetInt("qualitySetting"));
    }

    [Fact]
    public void Row_b_target_reached_settles_reports_and_stores()
    {
        StartAt(60, qualitySetting: null);

        Snapshot(58);

        Assert.True(_engine.Logged("Target FPS is reached"));
        Assert.Equal([(10, 58, LiveTuneSource.Runtime)], _completed);
        // A rate of 58 is close enough to the target of 60, and the frame rate target is then
        // lowered to the rate reached.
        Assert.Equal(58, _engine.Device.TargetFrameRate);
        // Gives the report some frames to reach the transport before the posts are read.
        _engine.Frames(3);
        var report = Assert.Single(_engine.Transport.To("performance")).Fields.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(("10", "58", "58"), (report["qualitySetting"], report["initialFps"], report["finalFps"]));
        Assert.Equal(GmClient.Secret, report["secretKey"]);
    }

    [Fact]
    public void Rows_f_then_d_lower_the_setting_and_a_very_low_rate_drops_the_target_to_thirty()
    {
        StartAt(60, qualitySetting: null);

        Snapshot(30);
        Assert.True(_engine.Logged("Got better"));
        Assert.Equal([6], _applied);

        Snapshot(15);
        Assert.True(_engine.Logged("Gone too bad, try lower value"));
        // The setting goes from 10 to 6 after the snapshot at 30, then to 8 after the one at 15,
        // halfway between the two already tried.
        Assert.Equal([6, 8], _applied);
        Assert.Equal(30, _engine.Device.TargetFrameRate);
        Assert.Empty(_completed);
    }

    [Fact]
    public void Row_c_nothing_changed_settles_on_the_current_setting()
    {
        StartAt(60, qualitySetting: null);
        Snapshot(30);

        // A change from 30 to 31 counts as none, so tuning completes on 6 without applying
        // anything again.
        Snapshot(31);

        Assert.True(_engine.Logged("Nothing changed on last try, stay!"));
        Assert.Equal([(6, 31, LiveTuneSource.Runtime)], _completed);
    }

    [Fact]
    public void Row_a_big_jump_to_the_target_tries_a_higher_setting()
    {
        StartAt(60, qualitySetting: null);
        Snapshot(30);

        Snapshot(58);

        // Reaching the target is not enough to settle when the rate leaps from 30 to 58: 8 is
        // tried next and tuning stays open.
        Assert.True(_engine.Logged("Target FPS is reached. But There was too big difference try higher value"));
        Assert.Equal([6, 8], _applied);
        Assert.Empty(_completed);
    }

    [Fact]
    public void Row_e_going_back_to_a_measured_setting_takes_the_best_sample_and_completes()
    {
        StartAt(60, qualitySetting: null);
        Snapshot(30);

        Snapshot(26);

        Assert.True(_engine.Logged("Gone a little bad, go back and stay"));
        Assert.True(_engine.Logged("## BEST SAMPLE: QualitySetting: 10, FPS: 60"));
        // The best sample is the 60 measured at setting 10 during the start, so 10 is applied
        // again and stored. The completion event is expected twice, both times with 10.
        Assert.Equal([6, 10], _applied);
        Assert.Equal([10, 10], _completed.Select(c => c.Setting));
        Assert.Equal(10, _engine.Store.GetInt("qualitySetting"));
    }

    [Fact]
    public void Apply_result_without_a_snapshot_and_a_snapshot_with_one_pending_change_nothing()
    {
        StartAt(60, qualitySetting: null);
        var liveTune = KorGm.LiveTune!;

        liveTune.ApplyResult();
        liveTune.TakeSnapshot(1);
        _engine.Run(2, 1.0 / 30);
        liveTune.TakeSnapshot(1);

        Assert.True(_engine.Logged("No Snapshot to Apply"));
        Assert.True(_engine.Logged("There is unapplied results. Snapshot will NOT be taken"));
        // The measurement at 30 would lower the setting, but it stays pending because ApplyResult
        // is not called after it.
        Assert.Empty(_applied);
    }

    [Fact]
    public void Live_tune_switched_off_by_the_server_stays_idle()
    {
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(gameSettings: "{\"liveTuneEnabled\":false}"));
        GmClient.Start(_engine);
        _engine.Run(3, 1.0 / 30);

        // Even an explicit call must not start the tuning once the server has switched it off.
        KorGm.LiveTune!.QuickTune();

        Assert.Equal(0, KorGm.LiveTune.InitialWidth);
        Assert.True(_engine.Logged("LiveTune is DISABLED"));
        Assert.False(_engine.Logged("QuickTune is started"));
    }

    [Fact]
    public void A_report_before_initialization_is_dropped()
    {
        // Constructing KorGm is enough to make LiveTune available, but the client is not started,
        // so the report has to be dropped and not queued.
        _ = new KorGm(new KorGmGameSettings());

        KorGm.LiveTune!.ReportPerformance(5, 30, 40);
        _engine.Frames(3);

        Assert.True(_engine.Logged("KorGm is NOT Initialized yet!"));
        Assert.Empty(_engine.Transport.Requests);
    }

    private void StartAt(int fps, object? qualitySetting)
    {
        _engine.Transport.Answer(200, TrackerAnswers.Initialize(gameSettings: "{\"liveTuneEnabled\":true}", qualitySetting: qualitySetting));
        GmClient.Start(_engine);
        // Subscribed after the start but before any frames run, so that settings applied during
        // the first seconds are recorded.
        KorGm.LiveTune!.QualitySettingsApplied += _applied.Add;
        KorGm.LiveTune.TuningCompleted += (q, f, s) => _completed.Add((q, f, s));
        _engine.Run(4.5, 1.0 / fps);
    }

    private void Snapshot(int fps)
    {
        // TakeSnapshot only begins the measurement. The frames run next supply the rate, and
        // ApplyResult must come after them to act on it.
        KorGm.LiveTune!.TakeSnapshot(1);
        _engine.Run(2, 1.0 / fps);
        KorGm.LiveTune.ApplyResult();
    }
}
