using System.Collections;

namespace Quillmoor.Engine;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    // The body running now; the bodies it was yielded from wait beneath it. Most routines never
    // yield another body, so that list is made by the first that does.
    private IEnumerator? m_top;
    private List<IEnumerator>? m_below;
    internal List<Routine>? Waiters;
    internal WaitKind Kind;
    internal double WaitTarget;
    internal object? WaitObject;
    internal long YieldFrame;
    internal long YieldSeq;
    internal int Version;
    internal long CheckedPass;

    internal Routine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }

    /// <summary>True when the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine was stopped (by a call, or because its object went away).</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator Top => m_top!;

    internal bool HasBody => m_top is not null;

    internal void Push(IEnumerator body)
    {
        if (m_top is not null) (m_below ??= new List<IEnumerator>(2)).Add(m_top);
        m_top = body;
    }

    internal void Pop()
    {
        if (m_below is { Count: > 0 } below)
        {
            m_top = below[^1];
            below.RemoveAt(below.Count - 1);
        }
        else m_top = null;
    }

    internal void ClearBodies()
    {
        m_top = null;
        m_below?.Clear();
    }
}

internal enum WaitKind
{
    None,
    Frame,
    Seconds,
    RealSeconds,
    Custom,
    Handle,
}

/// <summary>Resume after this many scaled seconds (never while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public readonly float seconds;
}

/// <summary>Resume after this many real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    public readonly float seconds;
}

/// <summary>A wait decided each frame by <see cref="keepWaiting"/>.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitUntil(Func<bool> predicate) => m_predicate = predicate;
    public override bool keepWaiting => !m_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitWhile(Func<bool> predicate) => m_predicate = predicate;
    public override bool keepWaiting => m_predicate();
}

/// <summary>
/// Runs routines. Each frame (phase 4) it resumes, in the order they yielded, every routine
/// whose wait is over. A yield always resumes on a later frame; a routine waiting on another
/// resumes in the same pass as that one finishes, if it has not been passed yet. Routines
/// waiting for scaled seconds sleep in a timer heap and are not looked at until they are due;
/// the pass merges the due ones back in by yield order, so the resume order is the same as if
/// every waiting routine were checked in turn.
/// </summary>
internal sealed class Scheduler
{
    private readonly Runtime m_runtime;
    private List<Entry> m_queue;
    private List<Entry> m_pass;
    private List<Entry> m_yieldedInPass;
    private PriorityQueue<Entry, (double due, long seq)> m_timers;
    private List<Entry> m_due;
    private bool m_inPass;
    private long m_passId;
    private long m_nextSeq;

    private readonly record struct Entry(Routine R, int V, long Seq);

    private static readonly Comparison<Entry> s_bySeq = static (a, b) => a.Seq.CompareTo(b.Seq);

    /// <param name="donor">The scheduler of a retired runtime, whose emptied lists this one takes over.</param>
    public Scheduler(Runtime runtime, Scheduler? donor = null)
    {
        m_runtime = runtime;
        m_queue = donor is null ? new(64) : Runtime.Handed(ref donor.m_queue);
        m_pass = donor is null ? new(64) : Runtime.Handed(ref donor.m_pass);
        m_yieldedInPass = donor is null ? new(64) : Runtime.Handed(ref donor.m_yieldedInPass);
        m_timers = donor is null ? new() : Runtime.Handed(ref donor.m_timers);
        m_due = donor is null ? new(32) : Runtime.Handed(ref donor.m_due);
    }

    /// <summary>Forgets every routine (its runtime retires).</summary>
    public void Clear()
    {
        m_queue.Clear();
        m_pass.Clear();
        m_yieldedInPass.Clear();
        m_timers.Clear();
        m_due.Clear();
        Count = 0;
    }

    public int Count { get; private set; }

    /// <summary>Routines started so far, new or on a reused handle, and routines a routine went into (yielded).</summary>
    public long Started { get; private set; }

    public Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        m_runtime.ThrowIfRetired();
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            m_runtime.LogError($"Routine {body.GetType().Name} could not start: '{owner.name}' is inactive. Activate the object before starting routines on it.");
            var refused = new Routine(owner);
            refused.IsDone = true;
            refused.WasStopped = true;
            return refused;
        }
        Routine r;
        if (reuse is not null && reuse.IsDone && ReferenceEquals(reuse.Owner, owner))
        {
            // The handle looks as a new one would. Its version is kept, not reset, so queue
            // entries and timers left from its last run stay stale.
            r = reuse;
            r.IsDone = false;
            r.WasStopped = false;
            r.Kind = WaitKind.None;
            r.WaitObject = null;
            r.WaitTarget = 0;
            r.YieldFrame = 0;
            r.YieldSeq = 0;
            r.CheckedPass = 0;
            r.Waiters = null;
        }
        else
        {
            r = new Routine(owner);
        }
        owner.AddRoutine(r);
        Count++;
        Started++;
        r.Push(body);
        Advance(r, pushed: true);
        return r;
    }

    /// <summary>Starts a routine owned by no behaviour (host and test code).</summary>
    public Routine StartDetached(IEnumerator body)
    {
        m_runtime.ThrowIfRetired();
        var r = new Routine(null);
        Count++;
        Started++;
        r.Push(body);
        Advance(r, pushed: true);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.WasStopped = true;
        Finish(r);
    }

    public void StopAllOf(Behaviour b)
    {
        for (int i = b.RoutineSlots - 1; i >= 0; i--)
            if (i < b.RoutineSlots) Stop(b.RoutineAt(i));
    }

    /// <summary>Phase 4 of the frame.</summary>
    public void RunPass()
    {
        (m_pass, m_queue) = (m_queue, m_pass);
        m_queue.Clear();
        m_inPass = true;
        m_passId++;
        long frame = m_runtime.FrameCount;
        // Scaled time is fixed for the frame, so the timers due now are known before the pass starts.
        double now = m_runtime.TimeD + 1e-7;
        while (m_timers.TryPeek(out var t, out var key) && key.due <= now)
        {
            m_timers.Dequeue();
            if (!t.R.IsDone && t.R.Version == t.V) m_due.Add(t);
        }
        if (m_due.Count > 1) m_due.Sort(s_bySeq);
        // The queue is in yield order up to here; waiters appended by a finishing routine come after everything.
        int ordered = m_pass.Count;
        int i = 0, j = 0;
        while (true)
        {
            bool fromQueue;
            if (i < ordered) fromQueue = j >= m_due.Count || m_pass[i].Seq < m_due[j].Seq;
            else if (j < m_due.Count) fromQueue = false;
            else if (i < m_pass.Count) fromQueue = true;
            else break;
            if (!fromQueue)
            {
                var t = m_due[j++];
                var tr = t.R;
                if (tr.IsDone || tr.Version != t.V) continue;
                // The time scale is read at the routine's turn, as a check in order would read it.
                if (tr.YieldFrame >= frame || m_runtime.TimeScale == 0f)
                {
                    tr.CheckedPass = m_passId;
                    m_timers.Enqueue(t, (tr.WaitTarget, t.Seq));
                    continue;
                }
                Advance(tr, pushed: false);
                continue;
            }
            var e = m_pass[i++];
            var r = e.R;
            if (r.IsDone || r.Version != e.V) continue;
            if (r.YieldFrame >= frame || !IsReady(r))
            {
                r.CheckedPass = m_passId;
                m_queue.Add(e);
                continue;
            }
            Advance(r, pushed: false);
        }
        m_inPass = false;
        m_pass.Clear();
        m_due.Clear();
        m_queue.AddRange(m_yieldedInPass);
        m_yieldedInPass.Clear();
    }

    private bool IsReady(Routine r)
    {
        switch (r.Kind)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.Seconds:
                return m_runtime.TimeScale != 0f && m_runtime.TimeD + 1e-7 >= r.WaitTarget;
            case WaitKind.RealSeconds:
                if (double.IsNaN(r.WaitTarget))
                    r.WaitTarget = m_runtime.RealtimeSinceStartupD + ((WaitForSecondsRealtime)r.WaitObject!).seconds;
                return m_runtime.RealtimeSinceStartupD + 1e-7 >= r.WaitTarget;
            case WaitKind.Custom:
                return !((CustomYieldInstruction)r.WaitObject!).keepWaiting;
            case WaitKind.Handle:
                return ((Routine)r.WaitObject!).IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r, bool pushed)
    {
        while (true)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                m_runtime.ReportException(e, $"routine {top.GetType().Name} on '{r.Owner?.name ?? "(host)"}'");
                Stop(r);
                return;
            }
            if (r.IsDone) return;
            if (!moved)
            {
                r.Pop();
                if (!r.HasBody)
                {
                    Finish(r);
                    return;
                }
                if (pushed)
                {
                    SetWait(r, null);
                    return;
                }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator child)
            {
                Started++;
                r.Push(child);
                pushed = true;
                continue;
            }
            SetWait(r, y);
            return;
        }
    }

    private void SetWait(Routine r, object? y)
    {
        r.YieldFrame = m_runtime.FrameCount;
        r.WaitObject = y;
        switch (y)
        {
            case null:
                r.Kind = WaitKind.Frame;
                break;
            case WaitForSeconds w:
                r.Kind = WaitKind.Seconds;
                r.WaitTarget = m_runtime.TimeD + w.seconds;
                break;
            case WaitForSecondsRealtime:
                r.Kind = WaitKind.RealSeconds;
                r.WaitTarget = double.NaN;
                break;
            case CustomYieldInstruction:
                r.Kind = WaitKind.Custom;
                break;
            case Routine other:
                r.Kind = WaitKind.Handle;
                if (!other.IsDone) (other.Waiters ??= new List<Routine>(1)).Add(r);
                break;
            default:
                m_runtime.LogWarning($"A routine on '{r.Owner?.name}' yielded {y.GetType().Name}, which is no wait; it resumes next frame.");
                r.Kind = WaitKind.Frame;
                break;
        }
        r.Version++;
        r.YieldSeq = m_nextSeq++;
        var entry = new Entry(r, r.Version, r.YieldSeq);
        // A NaN target never comes due; it stays with the checked waits, as it always did.
        if (r.Kind == WaitKind.Seconds && !double.IsNaN(r.WaitTarget)) m_timers.Enqueue(entry, (r.WaitTarget, r.YieldSeq));
        else if (m_inPass) m_yieldedInPass.Add(entry);
        else m_queue.Add(entry);
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.ClearBodies();
        r.Version++;
        Count--;
        r.Owner?.RemoveRoutine(r);
        var waiters = r.Waiters;
        if (waiters is null) return;
        r.Waiters = null;
        if (!m_inPass) return;
        // Waiters already passed over in this pass resume now rather than a frame late.
        foreach (var w in waiters)
        {
            if (w.IsDone || w.Kind != WaitKind.Handle || !ReferenceEquals(w.WaitObject, r)) continue;
            if (w.CheckedPass == m_passId && w.YieldFrame < m_runtime.FrameCount)
            {
                w.Version++;
                m_pass.Add(new Entry(w, w.Version, w.YieldSeq));
            }
        }
    }
}
