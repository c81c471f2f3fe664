using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// Plays runs 0..count-1 on a fixed number of threads and hands them out in run order. A
/// thread takes the next run as soon as it is free, so a long run holds up no other thread;
/// threads stay at most a window of runs ahead of the reader, so memory stays bounded for any
/// count. After <c>stop</c> the runs under way finish and no new one starts.
/// </summary>
internal sealed class OrderedRuns<T> : IDisposable
{
    public readonly record struct Done(T? Result, string? Error, double WallSeconds);

    private readonly Func<long, T> m_play;
    private readonly long m_count;
    private readonly CancellationTokenSource m_stop;
    private readonly Done[] m_slots;
    // 1 once the slot holds a finished run; set and cleared with full fences (see TryTake).
    private readonly int[] m_ready;
    private readonly ExceptionDispatchInfo?[] m_faults;
    private readonly SemaphoreSlim m_room;
    private readonly Thread[] m_threads;
    private readonly object m_gate = new();
    private long m_next;
    private int m_running;
    // The run the reader is waiting for (-1: none). A thread finishing another run leaves the
    // reader asleep, so threads meet on the gate only for the run awaited, not for every run.
    private long m_awaited = -1;

    public OrderedRuns(long count, int threads, CancellationToken stop, Func<long, T> play)
    {
        m_play = play;
        m_count = count;
        // Stopped from outside (Ctrl+C) or by the reader leaving early (a fault), so no thread waits for room forever.
        m_stop = CancellationTokenSource.CreateLinkedTokenSource(stop);
        int window = (int)Math.Min(count, Math.Max(16, threads * 8L));
        m_slots = new Done[window];
        m_ready = new int[window];
        m_faults = new ExceptionDispatchInfo?[window];
        m_room = new SemaphoreSlim(window, window);
        int n = (int)Math.Min(threads, count);
        m_running = n;
        m_threads = new Thread[n];
        for (int t = 0; t < n; t++)
        {
            m_threads[t] = new Thread(Work) { IsBackground = true, Name = $"simulate {t + 1}" };
            m_threads[t].Start();
        }
    }

    private void Work()
    {
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                try
                {
                    m_room.Wait(m_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                long i = Interlocked.Increment(ref m_next) - 1;
                if (i >= m_count) return;
                var clock = Stopwatch.StartNew();
                Done done;
                ExceptionDispatchInfo? fault = null;
                try
                {
                    done = new Done(m_play(i), null, 0);
                }
                catch (Exception e) when (RunErrors.Describe(e) is { } why)
                {
                    done = new Done(default, why, 0);
                }
                catch (Exception e)
                {
                    // Anything else is a fault of the program: the reader rethrows it in its place.
                    done = default;
                    fault = ExceptionDispatchInfo.Capture(e);
                }
                int slot = (int)(i % m_slots.Length);
                m_slots[slot] = done with { WallSeconds = clock.Elapsed.TotalSeconds };
                m_faults[slot] = fault;
                Interlocked.Exchange(ref m_ready[slot], 1);
                if (Interlocked.Read(ref m_awaited) == i)
                {
                    lock (m_gate) Monitor.PulseAll(m_gate);
                }
            }
        }
        finally
        {
            lock (m_gate)
            {
                m_running--;
                Monitor.PulseAll(m_gate);
            }
        }
    }

    /// <summary>Waits for run <paramref name="i"/> (taken in order); false when it will never be played (stopped).</summary>
    public bool TryTake(long i, out Done done)
    {
        int slot = (int)(i % m_slots.Length);
        if (Volatile.Read(ref m_ready[slot]) == 0)
        {
            lock (m_gate)
            {
                // Said before looking again, each with a full fence: either the thread playing
                // run i sees it awaited and wakes the reader, or the reader sees it done.
                Interlocked.Exchange(ref m_awaited, i);
                while (Volatile.Read(ref m_ready[slot]) == 0)
                {
                    // Every thread gone and the run not there: it was never started.
                    if (m_running == 0)
                    {
                        Interlocked.Exchange(ref m_awaited, -1);
                        done = default;
                        return false;
                    }
                    Monitor.Wait(m_gate);
                }
                Interlocked.Exchange(ref m_awaited, -1);
            }
        }
        done = m_slots[slot];
        var fault = m_faults[slot];
        m_faults[slot] = null;
        // The slot is free for run i + window only once it has been read.
        Interlocked.Exchange(ref m_ready[slot], 0);
        fault?.Throw();
        m_room.Release();
        return true;
    }

    public void Dispose()
    {
        m_stop.Cancel();
        foreach (var t in m_threads) t.Join();
        m_room.Dispose();
        m_stop.Dispose();
    }
}

/// <summary>How a simulated run that failed says why, in its place in the output.</summary>
internal static class RunErrors
{
    /// <summary>
    /// What a run that could not be played says in its place: a refused deck, card or level (its
    /// message), or running out of memory; null for anything else, a fault of the program.
    /// </summary>
    public static string? Describe(Exception e) =>
        Runtime.IsOutOfMemory(e) ? OutOfMemory(e)
        : e is ArgumentException or InvalidOperationException ? e.Message
        : null;

    /// <summary>
    /// What a run that ran out of memory says in its place: the other runs go on (the memory of a
    /// failed run is freed with it), and the command ends with a failure.
    /// </summary>
    public static string OutOfMemory(Exception e) =>
        OutOfMemory(e, Environment.GetEnvironmentVariable(SimulationRelaunch.DONE_VARIABLE) == "1"
            ? Environment.GetEnvironmentVariable(SimulationRelaunch.LIMIT_VARIABLE) : null);

    /// <param name="ownLimit">The heap limit (hex bytes) the simulation set itself when it started again, if it did.</param>
    internal static string OutOfMemory(Exception e, string? ownLimit)
    {
        var cause = e;
        while (cause is not OutOfMemoryException && cause.InnerException is not null) cause = cause.InnerException;
        string start = $"ran out of memory before the game ended ({cause.Message}); it is not counted.";
        // Under the limit made from the thread count, fewer threads would only get less room.
        if (ownLimit is not null && long.TryParse(ownLimit, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out long bytes))
            return $"{start} The heap limit this simulation set itself ({bytes >> 20} MB) was too small for it: run it again with {SimulationRelaunch.LIMIT_VARIABLE} set to a larger number of bytes (hexadecimal), or with any DOTNET_GC setting of your own to run without that limit.";
        return $"{start} Fewer --parallel threads need less memory.";
    }
}
