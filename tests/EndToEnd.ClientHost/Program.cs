using System.Globalization;
using Roadblock.EndToEnd.ClientHost;
using Roadblock.Studio.Gm;

// A GM client in its own process, for tests that kill it at random points. Modes:
//   chaos <trackerUrl> <gameId> <storePath> <seed>  plays level attempts with pauses on a slow network until killed,
//                                                   writing a journal line after each thing that reached the store
//                                                   (and "STOP" just before a step is stopped);
//   drain <trackerUrl> <gameId> <storePath>         comes up and exits 0 once nothing is left for the tracker.
// The game's secret key comes from the environment variable ROADBLOCK_E2E_SECRET, never from the command line.
if (args.Length < 4)
{
    Console.Error.WriteLine("usage: chaos|drain trackerUrl gameId storePath [seed]");
    return 64;
}

var secret = Environment.GetEnvironmentVariable("ROADBLOCK_E2E_SECRET") ?? string.Empty;
var gameId = int.Parse(args[2], CultureInfo.InvariantCulture);
var storedBefore = 0;
RealClient? client = null;
client = new RealClient(args[1], gameId, secret, args[3],
    beforePause: _ => storedBefore = ClientState.StoredSeconds(client!.Store, client.Host.Serializer),
    afterPause: _ => Console.WriteLine("SECONDS " + (ClientState.StoredSeconds(client!.Store, client.Host.Serializer) - storedBefore).ToString(CultureInfo.InvariantCulture)));

if (!client.StepUntil(() => KorGm.IsInitialized && KorGmControllerBase.IsInitialized, TimeSpan.FromSeconds(30)))
{
    Console.Error.WriteLine("client did not come up\n" + client.Tail());
    return 2;
}

Console.WriteLine("UP");
if (args[0] == "drain")
{
    // A session entry carries any keys an earlier run left unacknowledged.
    client.StepFor(TimeSpan.FromSeconds(1.5));
    client.Pause(true);
    var drained = client.StepUntil(() => ClientState.NothingPending(client.Store) && client.Host.Web.InFlightCount == 0, TimeSpan.FromSeconds(60));
    if (!drained)
    {
        Console.Error.WriteLine("still pending\n" + client.Tail());
    }

    client.Dispose();
    return drained ? 0 : 3;
}

var random = new Random(int.Parse(args[4], CultureInfo.InvariantCulture));

// A slow network keeps posts in flight long enough for kills to land there too.
var latencyRandom = new Random(random.Next());
TimeSpan SlowNetwork()
{
    lock (latencyRandom)
    {
        return TimeSpan.FromMilliseconds(latencyRandom.Next(0, 1500));
    }
}

client.Transport.Latency = SlowNetwork;
// Answers are slow too, so kills also land after the tracker has stored a post and before the client hears of it.
client.Transport.AnswerLatency = SlowNetwork;
while (true)
{
    var level = client.Store.GetInt(KorGmPlayerProgress.ProgressLevel, 1);
    KorGm.PlayerProgress!.StartProgress();
    client.StepFor(TimeSpan.FromMilliseconds(random.Next(300, 1500)));
    if (random.Next(2) == 0)
    {
        client.Pause(true);
        client.StepFor(TimeSpan.FromMilliseconds(random.Next(50, 400)));
        client.Pause(false);
        client.StepFor(TimeSpan.FromMilliseconds(random.Next(1100, 1600)));
    }

    var status = random.Next(2);
    var step = "L" + level.ToString("D3", CultureInfo.InvariantCulture) + " " + status.ToString(CultureInfo.InvariantCulture);
    // A kill between the two lines may or may not have let the step reach the store; the test allows for that one.
    Console.WriteLine("STOP " + step);
    KorGm.PlayerProgress.StopProgress(status);
    Console.WriteLine("STEP " + step);
    client.StepFor(TimeSpan.FromMilliseconds(random.Next(0, 300)));
}
