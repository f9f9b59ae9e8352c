/*
 * Counts how often the progress key is written while a finished step goes from the game to the
 * tracker. A ReportingRig runs over a CountingStore, which passes calls on to a store in memory
 * and counts changes by key. The test notes the count after start-up, ends a step, lets frames run
 * until the post appears, and then compares the count, the stored batch and the post.
 */
using System.Text.Json;
using Roadblock.Engine.Storage;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Tests.Gm.Reporting;

namespace Roadblock.Studio.Tests.Gm.Progress;

/// <summary>How often the finished steps are written before the post that carries them.</summary>
[Collection(StudioStaticsCollection.Name)]
public sealed class ProgressStoreWritesTests : IDisposable
{
    private const string Key = "gmPlayerProgress";
    private readonly CountingStore _store = new();
    private readonly ReportingRig _rig;

    public ProgressStoreWritesTests()
    {
        _rig = new ReportingRig(_store);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_finished_step_is_stored_once_with_its_batch_before_the_post()
    {
        _rig.Start();
        // The post is held so that no answer settles the batch, which would change the key again
        // and spoil the count.
        _rig.Transport.Hold("updatePlayerProgress");
        // Writes made during start-up are left out by subtracting this count later.
        var writes = _store.Writes(Key);

        // The first level start ends the game-start step, which is sent at once.
        KorGm.PlayerProgress!.StartProgress();
        // Stops at the first post so that later frames cannot add writes; if 10 frames bring none,
        // Assert.Single fails.
        for (var frame = 0; frame < 10 && _rig.Transport.To("updatePlayerProgress").Count == 0; frame++)
        {
            _rig.Frames(1);
        }

        var post = Assert.Single(_rig.Transport.To("updatePlayerProgress"));
        Assert.Equal(1, _store.Writes(Key) - writes);
        using var stored = JsonDocument.Parse(_store.GetString(Key));
        // The id in the store must be the one in the post, so that a batch restored from the store
        // keeps the id it was sent under.
        Assert.Equal(ReportingRig.Field(post, "progressBatchId"), stored.RootElement.GetProperty("batchId").GetString());
        Assert.Contains("GameStart", ReportingRig.Field(post, "progress"), StringComparison.Ordinal);
    }

    /// <summary>A store in memory that counts the writes and deletes of each key.</summary>
    private sealed class CountingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore _inner = new();
        private readonly Dictionary<string, int> _writes = new(StringComparer.Ordinal);

        public int Writes(string key) => _writes.GetValueOrDefault(key);

        public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);

        public float GetFloat(string key, float fallback = 0f) => _inner.GetFloat(key, fallback);

        public string GetString(string key, string fallback = "") => _inner.GetString(key, fallback);

        public void SetInt(string key, int value)
        {
            Count(key);
            _inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Count(key);
            _inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            Count(key);
            _inner.SetString(key, value);
        }

        public bool HasKey(string key) => _inner.HasKey(key);

        public void DeleteKey(string key)
        {
            Count(key);
            _inner.DeleteKey(key);
        }

        public void DeleteAll() => _inner.DeleteAll();

        /// <summary>
        /// Deletes count as well as sets, so a save followed by a delete adds 2 rather than 1.
        /// </summary>
        private void Count(string key) => _writes[key] = _writes.GetValueOrDefault(key) + 1;
    }
}
