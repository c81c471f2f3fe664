/*
 * Drives one service with 200 clients at once and checks that what each account reads afterwards
 * is its last acknowledged save. Clients sign up first, then one task per account saves numbered
 * records until a shared deadline, noting timings, the last accepted body and anything unexpected.
 * After the tasks have ended, the stored records are compared with those bodies and their digests
 * are recomputed. MakeRecord and IsWhole are a pair: the first builds the digest into the record
 * and the second verifies it.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quillmoor.Cloud.Tests;

/// <summary>
/// Many players saving at once, for a few seconds, on loopback: every answered save must be the
/// one that is stored, whole and under its own account. The figures are reported, not asserted.
/// </summary>
public sealed class LoadTest(ITestOutputHelper output)
{
    public const int Accounts = 200;
    public static readonly TimeSpan Duration = TimeSpan.FromSeconds(4);

    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task Two_hundred_accounts_saving_at_once_lose_mix_and_tear_nothing(string store)
    {
        // The limits are opened for this one address and these accounts: the test measures the store, not the limiter.
        await using var service = await TestService.StartAsync(store, o => o with
        {
            AddressBurst = 1_000_000, AddressRequestsPerSecond = 1_000_000,
            AccountBurst = 1_000_000, AccountRequestsPerSecond = 1_000_000,
            CredentialAttemptsPerMinute = 1_000_000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        var clients = new Client[Accounts];
        for (int i = 0; i < Accounts; i++)
        {
            // Sign-ups run one after another before the clock starts, so they take no part in the
            // measured time.
            clients[i] = service.NewClient();
            await clients[i].SignUpAsync();
        }

        // Each task writes only its own index and the arrays are read after Task.WhenAll, so they
        // need no lock. The problem queue is shared between tasks and therefore concurrent.
        var lastAcked = new string?[Accounts];
        var times = new List<double>[Accounts];
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The deadline is in Stopwatch ticks: 4 seconds times the ticks per second. It is checked
        // only before a save, so one already under way is finished and the wall time runs a little
        // over.
        var until = Stopwatch.GetTimestamp() + (long)(Duration.TotalSeconds * Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Accounts).Select(i => Task.Run(async () =>
        {
            var c = clients[i];
            times[i] = new List<double>();
            string node = $"users/{c.Uid}/data";
            // An account has at most one save in flight, because each is awaited before the next.
            // That is what makes "the last acknowledged save" a single, certain value.
            for (int revision = 1; Stopwatch.GetTimestamp() < until; revision++)
            {
                string body = MakeRecord(c.Uid!, revision);
                long start = Stopwatch.GetTimestamp();
                var answer = await c.PutAsync(node, body);
                // Saves that are refused are timed too, since the status is looked at afterwards.
                times[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (answer.Status != HttpStatusCode.OK)
                {
                    problems.Enqueue($"save {revision} of {c.Uid} answered {(int)answer.Status} {answer.Body}");
                    // Skipping the rest leaves lastAcked at the previous accepted body, so a
                    // refused save is not expected to be stored.
                    continue;
                }
                lastAcked[i] = body;
                // Every fifth revision is read back at once, which catches a lost save while the
                // other accounts are still writing.
                if (revision % 5 == 0)
                {
                    var read = await c.GetAsync(node);
                    if (read.Body != body) problems.Enqueue($"{c.Uid} read back something else than its last save");
                }
            }
        })));
        wall.Stop();

        for (int i = 0; i < Accounts; i++)
        {
            var stored = (await clients[i].GetAsync($"users/{clients[i].Uid}/data")).Body;
            Assert.Equal(lastAcked[i], stored);
            Assert.True(IsWhole(stored, clients[i].Uid!), $"record of {clients[i].Uid} is not whole or not its own");
        }
        // Up to three log lines about failures are written out before the assertion, so they are
        // there to explain it when it fails.
        foreach (var line in service.Logs.Lines.Where(l => l.Contains("failed", StringComparison.Ordinal)).Take(3)) output.WriteLine(line);
        Assert.Empty(problems);

        var all = times.SelectMany(t => t).Order().ToArray();
        double p50 = all[(int)(all.Length * 0.50)];
        // Nearest rank, turned into a zero-based index: of 150 times, 148.5 rounds up to 149,
        // giving index 148, the 149th smallest.
        double p99 = all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * 0.99) - 1)];
        string report = $"load ({store}): {Accounts} accounts, {all.Length} saves in {wall.Elapsed.TotalSeconds:0.00} s = " +
                        $"{all.Length / wall.Elapsed.TotalSeconds:0} saves/s; save time p50 {p50:0.0} ms, p99 {p99:0.0} ms, max {all[^1]:0.0} ms";
        output.WriteLine(report);
        // The report is appended, so the runs for each store collect in the same file. An unset or
        // empty variable writes none.
        if (Environment.GetEnvironmentVariable("QUILLMOOR_LOAD_REPORT") is { Length: > 0 } file) File.AppendAllText(file, report + Environment.NewLine);
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>A record of a few kilobytes that carries its own account, revision and a digest of its content.</summary>
    private static string MakeRecord(string uid, int revision)
    {
        // Quantities change with the revision, so two saves differ in many places: card 3 has 3 at
        // revision 1, 6 at revision 2 and 2 at revision 3.
        var cards = Enumerable.Range(0, 60).Select(k => new { k = $"NumberOfCard{k:00}", q = (k * revision) % 7 }).ToArray();
        var content = JsonSerializer.Serialize(new { u = uid, r = revision, c = cards });
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)));
        // The content goes in exactly as it was hashed. Serializing it a second time could change
        // its text and spoil the digest.
        return $"{{\"content\":{content},\"digest\":\"{digest}\"}}";
    }

    /// <summary>
    /// Text cut short makes JsonDocument.Parse throw, which fails the test just as a false result
    /// does.
    /// </summary>
    private static bool IsWhole(string json, string uid)
    {
        using var doc = JsonDocument.Parse(json);
        var content = doc.RootElement.GetProperty("content");
        // GetRawText returns the characters as they stand in the document, so even added
        // whitespace inside the content changes the digest.
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content.GetRawText())));
        return digest == doc.RootElement.GetProperty("digest").GetString() && content.GetProperty("u").GetString() == uid;
    }
}
