/*
 * Pins how the connection state is polled, announced and used to release waiting actions.
 * Initialize reads the platform and starts one polling coroutine; a change then passes from the
 * reachability to HasConnection, which raises StatusChanged and, on going online, runs the waiting
 * actions. Tests either change the engine's Reachability and step frames until the poll sees it,
 * or set the controller's properties directly for an immediate effect. That state is static, so
 * the class runs in the collection that is not parallel.
 */
using Roadblock.Engine.Platform;
using Roadblock.Studio.Coroutine;
using Roadblock.Studio.Utils;

namespace Roadblock.Studio.Tests.Utils;

[Collection(StudioStaticsCollection.Name)]
public class InternetConnectionControllerTests
{
    [Fact]
    public void Initialize_reads_the_platform_at_once_and_a_second_call_starts_no_second_poll()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio) { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        var heard = new List<bool>();
        // Subscribed before Initialize, because the first announcement is made inside that call,
        // before any frame runs.
        InternetConnectionController.StatusChanged += heard.Add;

        InternetConnectionController.Initialize();
        Assert.Equal([true], heard);
        Assert.True(InternetConnectionController.HasConnection);

        InternetConnectionController.Initialize();
        // The poll is counted in both places that hold it, the controller's list and the worker
        // that runs it.
        Assert.Single(CoroutineController.Coroutines);
        Assert.Single(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(engine.Lines); // no "ALREADY exists" refusal: the second call did not even try
    }

    [Fact]
    public void Before_Initialize_the_state_stays_offline_whatever_the_platform_says()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio) { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        var ran = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);

        // Ten frames of 0.5 seconds cover five seconds, several times the polling interval, so a
        // running poll would have noticed the network.
        engine.Frames(10, 0.5);

        Assert.False(InternetConnectionController.HasConnection);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void The_poll_follows_the_platform_within_a_second_of_real_time_even_when_time_is_frozen()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        // With a scale of zero, scaled time stands still, so a poll that waited on it would never
        // wake again.
        engine.Host.Time.TimeScale = 0f;
        var heard = new List<bool>();
        InternetConnectionController.StatusChanged += heard.Add;
        InternetConnectionController.Initialize();
        // Half a second passes first, so the change does not coincide with the start of the poll.
        // The four frames after each change then add up to one full second.
        engine.Frames(2, 0.25);

        engine.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        engine.Frames(4, 0.25);
        // The list holds a single true, which also shows that starting offline announced nothing.
        Assert.Equal([true], heard);

        // Carrier data to local network: still connected, nothing announced.
        engine.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        engine.Frames(4, 0.25);
        Assert.Equal([true], heard);

        engine.Reachability = NetworkReachability.NotReachable;
        engine.Frames(4, 0.25);
        Assert.Equal([true, false], heard);
        Assert.False(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void Waiting_actions_run_once_in_registration_order_at_the_first_connection_and_not_at_later_ones()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        InternetConnectionController.Initialize();
        var ran = new List<string>();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("first"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("second"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("third"));

        InternetConnectionController.HasConnection = false; // no change: nothing happens
        // Setting the reachability updates the connection state and runs the actions within the
        // assignment, so no frames are needed.
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(["first", "second", "third"], ran);

        // Dropping and regaining the connection would run the actions a second time if they were
        // still registered after the first.
        InternetConnectionController.InternetReachability = NetworkReachability.NotReachable;
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(["first", "second", "third"], ran);
    }

    [Fact]
    public void Going_offline_leaves_waiting_actions_waiting()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio) { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork };
        InternetConnectionController.Initialize();
        var heard = new List<bool>();
        // Subscribed after Initialize, so the initial online announcement is not in the list and
        // the first entry is the loss of connection.
        InternetConnectionController.StatusChanged += heard.Add;

        engine.Reachability = NetworkReachability.NotReachable;
        // Five frames of 0.25 seconds make 1.25 seconds, enough for the poll to come round at
        // least once.
        engine.Frames(5, 0.25);
        var ran = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);
        // The value is unchanged, so further polls must neither announce offline again nor release
        // the action.
        engine.Reachability = NetworkReachability.NotReachable;
        engine.Frames(5, 0.25);
        Assert.Equal([false], heard);
        Assert.Equal(0, ran);

        engine.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        engine.Frames(5, 0.25);
        Assert.Equal([false, true], heard);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void While_connected_an_action_runs_at_once()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio) { Reachability = NetworkReachability.ReachableViaCarrierDataNetwork };
        InternetConnectionController.Initialize();
        var ran = 0;

        // No frame is stepped afterwards, so the action has to run inside this call.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);

        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_failing_waiting_action_does_not_keep_the_others_from_running()
    {
        using var engine = new ManualEngine(ManualEngineOptions.Studio);
        var ran = new List<string>();
        // The failing action is registered first, so its exception occurs before the other one has
        // had its turn.
        InternetConnectionController.DoAfterConnectionAvailable(() => throw new InvalidOperationException("action"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("second"));

        InternetConnectionController.HasConnection = true;

        Assert.Equal(["second"], ran);
        // The exception is logged once and does not escape from the assignment that released the
        // actions.
        Assert.Single(engine.TextsOn(Roadblock.Engine.Logging.LogLevel.Exception));
    }
}
