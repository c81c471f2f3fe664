/*
 * Checks that OrderedRuns plays numbered runs on several threads yet hands them to one reader in
 * run order, through TryTake called with 0, 1, 2 and so on. The tests give it small delegates that
 * sleep, spin, throw or cancel, and look at what the reader gets: a result, an error text in the
 * run's place, a rethrown exception, or false at the end of the stream. Tests that could hang do
 * the risky call on a background thread and join it with a time limit, so a lost wake-up becomes a
 * failure.
 */
using Quillmoor.Desktop.Commands;

namespace Quillmoor.Desktop.Tests;

public class OrderedRunsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(40, 3)]
    [InlineData(200, 8)]
    public void Runs_of_uneven_length_come_out_in_run_order(int count, int threads)
    {
        // Early runs take longest, so later ones finish first on the other threads.
        using var runs = new OrderedRuns<long>(count, threads, CancellationToken.None, i =>
        {
            // Runs 0, 7, 14 and so on take about 5 ms and the others almost nothing, so with 3
            // threads runs 1 and 2 can be done before run 0.
            Thread.Sleep(i % 7 == 0 ? 5 : 0);
            return i * 10;
        });
        for (long i = 0; i < count; i++)
        {
            Assert.True(runs.TryTake(i, out var done));
            Assert.Equal(i * 10, done.Result);
            Assert.Null(done.Error);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(15)]
    public void A_reader_waiting_for_the_next_run_is_always_woken_when_it_ends(int threads)
    {
        // Runs of no length, finished in any order around the reader's wait: a wake-up missed
        // between the reader looking and going to sleep would leave it waiting for ever.
        const int COUNT = 20000;
        using var runs = new OrderedRuns<long>(COUNT, threads, CancellationToken.None, i =>
        {
            // An occasional longer run shifts the timing between the threads and the reader, so
            // that the reader sometimes has to wait and sometimes does not.
            if (i % 97 == 0) Thread.SpinWait(2000);
            return i;
        });
        // Tells the outcomes apart: -2 if the reader never began, -1 if every run came out right,
        // otherwise the index of the first wrong or missing run.
        long wrong = -2;
        var reading = new Thread(() =>
        {
            wrong = -1;
            for (long i = 0; i < COUNT; i++)
            {
                if (!runs.TryTake(i, out var done) || done.Result != i)
                {
                    wrong = i;
                    return;
                }
            }
        }) { IsBackground = true };
        reading.Start();
        Assert.True(reading.Join(TimeSpan.FromSeconds(60)), "the reader was left waiting for a run that had ended");
        Assert.Equal(-1L, wrong);
        // Asking for the index after the last run gives false instead of waiting.
        Assert.False(runs.TryTake(COUNT, out _));
    }

    /// <summary>
    /// An ArgumentException counts as a refusal of that one run: its message becomes the Error of
    /// run 2, and runs 3 and 4 are still delivered.
    /// </summary>
    [Fact]
    public void A_refused_run_is_reported_in_its_place_and_the_others_go_on()
    {
        using var runs = new OrderedRuns<int>(5, 2, CancellationToken.None, i =>
            i == 2 ? throw new ArgumentException("no such card") : (int)i);
        var seen = new List<string>();
        for (long i = 0; i < 5; i++)
        {
            Assert.True(runs.TryTake(i, out var done));
            seen.Add(done.Error ?? done.Result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(new[] { "0", "1", "no such card", "3", "4" }, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_that_ran_out_of_memory_says_so_in_its_place_and_the_others_go_on(bool inGameCode)
    {
        // The fault comes bare or wrapped in a GameCodeException. Both must give the same text,
        // quoting the inner "no room" and not the wrapper's message.
        Exception Fault() => inGameCode
            ? new Quillmoor.Engine.GameCodeException("Game code ran out of memory in routine X: no room", new OutOfMemoryException("no room"))
            : new OutOfMemoryException("no room");
        using var runs = new OrderedRuns<int>(5, 2, CancellationToken.None, i => i == 3 ? throw Fault() : (int)i);
        var seen = new List<string>();
        for (long i = 0; i < 5; i++)
        {
            Assert.True(runs.TryTake(i, out var done));
            seen.Add(done.Error ?? done.Result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(new[] { "0", "1", "2" }, seen.Take(3));
        Assert.Equal("ran out of memory before the game ended (no room); it is not counted. Fewer --parallel threads need less memory.", seen[3]);
        Assert.Equal("4", seen[4]);
    }

    /// <summary>
    /// The limit is read as hexadecimal bytes: 4600000 is 73,400,320, which is 70 × 1,048,576,
    /// hence "70 MB". With no limit, or one that does not parse, the advice falls back to using
    /// fewer threads.
    /// </summary>
    [Theory]
    [InlineData("4600000", "The heap limit this simulation set itself (70 MB) was too small for it: run it again with DOTNET_GCHeapHardLimit set to a larger number of bytes (hexadecimal), or with any DOTNET_GC setting of your own to run without that limit.")]
    [InlineData(null, "Fewer --parallel threads need less memory.")]
    [InlineData("not hex", "Fewer --parallel threads need less memory.")]
    public void Running_out_of_memory_under_the_simulation_s_own_heap_limit_says_how_to_lift_it(string? ownLimit, string advice) =>
        Assert.Equal("ran out of memory before the game ended (no room); it is not counted. " + advice,
            RunErrors.OutOfMemory(new OutOfMemoryException("no room"), ownLimit));

    [Fact]
    public void After_a_stop_the_runs_under_way_finish_and_the_stream_ends_at_the_first_run_not_played()
    {
        using var stop = new CancellationTokenSource();
        // Several run threads add to this at once, so it has to be a concurrent collection.
        var started = new System.Collections.Concurrent.ConcurrentBag<long>();
        using var runs = new OrderedRuns<long>(1_000_000, 4, stop.Token, i =>
        {
            started.Add(i);
            if (i == 10) stop.Cancel();
            Thread.Sleep(1);
            return i;
        });
        long taken = 0;
        // Cancelling does not make TryTake throw; it returns false at the first run that was not
        // played, which ends this loop.
        while (runs.TryTake(taken, out var done))
        {
            Assert.Equal(taken, done.Result);
            taken++;
        }
        // Every run taken was played; the window bounds how far the threads ran ahead.
        Assert.InRange(taken, 10, 10 + 4 * 8);
        // With, say, 14 runs taken, runs 0 to 13 must all have been started: the stream has no
        // gaps.
        Assert.All(Enumerable.Range(0, (int)taken), i => Assert.Contains((long)i, started));
    }

    [Fact]
    public void A_fault_of_the_program_is_rethrown_to_the_reader_and_no_thread_is_left_waiting()
    {
        // There is no using here because Dispose is itself under test. A NullReferenceException,
        // unlike an ArgumentException, is not turned into an Error: run 0 is still delivered, and
        // asking for run 1 throws.
        var runs = new OrderedRuns<int>(1000, 3, CancellationToken.None, i =>
            i == 1 ? throw new NullReferenceException("broken") : (int)i);
        Assert.True(runs.TryTake(0, out _));
        var e = Assert.Throws<NullReferenceException>(() => runs.TryTake(1, out _));
        Assert.Equal("broken", e.Message);
        // Dispose joins the threads; it returns only because they stop waiting for room.
        var disposing = new Thread(runs.Dispose) { IsBackground = true };
        disposing.Start();
        Assert.True(disposing.Join(TimeSpan.FromSeconds(30)), "a run thread was left waiting");
    }
}
