/*
 * Opens a store in a fresh temporary folder, warms it up, then times one loop of writes and one of
 * reads on a single key and prints the average cost of each.
 */
using System.Diagnostics;
using Roadblock.Engine.Logging;
using Roadblock.Engine.Storage;

namespace Roadblock.Engine.Bench;

/// <summary>Times committed writes and in-memory reads of the SQLite key-value store in a temporary folder.</summary>
internal static class StoreRunner
{
    public static void Run(int writes)
    {
        var dir = Directory.CreateTempSubdirectory("kv-bench-").FullName;
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // the folder that holds its file.
            using var store = SqliteKeyValueStore.Open(Path.Combine(dir, "store.db"), new EngineLog { WriteToConsole = false });
            // Untimed writes under another key, so that first-call costs stay out of the figures.
            for (var i = 0; i < 200; i++)
            {
                store.SetString("warm", "v" + i);
            }

            // Built before the watch starts, so string formatting is not timed; each value differs
            // from the one before it.
            var values = Enumerable.Range(0, writes).Select(i => "{\"entry\":" + i + "}").ToArray();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < writes; i++)
            {
                store.SetString("gmSentImpressionData", values[i]);
            }

            watch.Stop();
            Console.WriteLine($"committed writes: {writes}, microseconds per write: {watch.Elapsed.TotalMicroseconds / writes:F1}");

            watch.Restart();
            var length = 0;
            for (var i = 0; i < writes * 100; i++)
            {
                // The sum's last digit is printed below, which keeps the reads' results in use so
                // the loop can't be optimised away.
                length += store.GetString("gmSentImpressionData").Length;
            }

            watch.Stop();
            Console.WriteLine($"reads: {writes * 100}, nanoseconds per read: {watch.Elapsed.TotalNanoseconds / (writes * 100):F1} ({length % 10})");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
