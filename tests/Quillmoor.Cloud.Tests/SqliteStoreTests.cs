using System.Collections.Concurrent;
using System.Diagnostics;
using Quillmoor.Cloud.Storage;

namespace Quillmoor.Cloud.Tests;

public sealed class SqliteStoreTests
{
    /// <summary>
    /// Two stores in one process, as the tests and a review copy run them: one closing, over and over,
    /// while the other is serving reads and writes from many threads. Closing used to empty every
    /// SQLite pool in the process, which pulled connections from under the busy store mid-transaction.
    /// </summary>
    [Fact]
    public async Task A_store_closing_leaves_another_store_in_the_process_serving()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmoor-cloud-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var busy = new SqliteCloudStore(Path.Combine(dir, "busy.db"));
            await busy.InitializeAsync();
            var problems = new ConcurrentQueue<string>();
            var until = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;

            var workers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
            {
                string[] node = ["users", $"u{w}", "data"];
                for (int n = 0; Stopwatch.GetTimestamp() < until; n++)
                {
                    try
                    {
                        if (n % 4 == 0) await busy.WriteAsync(node, $"{{\"n\":{n}}}");
                        else await busy.ReadAsync(node);
                        await busy.FindSessionAsync($"token-{w}-{n}");
                    }
                    catch (Exception e)
                    {
                        problems.Enqueue($"worker {w}, step {n}: {e.GetType().Name}: {e.Message}");
                    }
                }
            })).ToArray();

            for (int round = 0; Stopwatch.GetTimestamp() < until; round++)
            {
                await using var other = new SqliteCloudStore(Path.Combine(dir, $"other{round}.db"));
                await other.InitializeAsync();
                await other.WriteAsync(["users", "x", "data"], "{}");
            }
            await Task.WhenAll(workers);

            Assert.Empty(problems.Take(5));
            for (int w = 0; w < 32; w++)
                Assert.StartsWith("{\"n\":", await busy.ReadAsync(["users", $"u{w}", "data"]));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
