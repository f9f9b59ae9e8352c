/*
 * Assembles an EngineHost whose time, log, storage and network are all under the test's control.
 * Time moves only through Frame and Frames, and log messages collect in Lines for later
 * assertions. A test can pass its own transport or store; otherwise form posts get a "no answer"
 * result and data stays in memory.
 */
using Microsoft.Extensions.Time.Testing;
using Roadblock.Engine;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Storage;
using Roadblock.Engine.Web;

namespace Roadblock.Engine.Tests.Core;

/// <summary>An engine on a manual clock with an in-memory store; frames are stepped by the test.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(IFormPostTransport? transport = null, IKeyValueStore? store = null)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Log = new EngineLog(Clock) { WriteToConsole = false };
        // Subscribed before the host is built, so messages logged during its construction are
        // collected too.
        Log.MessageLogged += (level, text) => Lines.Add((level, text));
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            Log = Log,
            Store = store ?? new MemoryKeyValueStore(),
            Transport = transport ?? new FailingTransport(),
        });
    }

    public FakeTimeProvider Clock { get; }

    public EngineLog Log { get; }

    public EngineHost Host { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 0.02)
    {
        // The clock moves before the step, so the frame sees this time as elapsed; the other way
        // round it would lag one frame behind.
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step();
    }

    /// <summary>Runs <paramref name="count"/> frames of equal length.</summary>
    public void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>
    /// Disposes the host only; this class does not itself dispose a store or transport that the
    /// test passed in.
    /// </summary>
    public void Dispose() => Host.Dispose();

    private sealed class FailingTransport : IFormPostTransport
    {
        /// <summary>
        /// Reports failure as a completed result, not as an exception, and does not look at the
        /// token.
        /// </summary>
        public Task<FormPostResult> SendAsync(FormPostRequest request, CancellationToken cancellationToken) =>
            Task.FromResult(FormPostResult.NoAnswer("no network in this test"));
    }
}
