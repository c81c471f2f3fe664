/*
 * Checks things the engine keeps and uses again: an object's component store, routine handles, a
 * behaviour's set of running routines, and the lists a retired runtime passes on. The tests make
 * objects on a HeadlessHost and compare what shows from outside, such as order, counts and log
 * lines, with worked-out values or with a fresh run. The host must exist before the first
 * GameObject, since objects join the current runtime. Steps matter as well: a destroy is carried
 * out during a step, and a yielded routine resumes in one.
 */
using System.Collections;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>How an object keeps its components: the transform first, then the others in the order added.</summary>
public class ComponentStoreTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees another's host.
    /// </summary>
    private readonly HeadlessHost m_host = HeadlessHost.Create(1, frameTime: 0.1);

    private sealed class Tag : Behaviour
    {
        /// <summary>
        /// Numbered by the test in the order of adding, so a list of ids shows the order inside the
        /// store.
        /// </summary>
        public int id;
    }

    /// <summary>Adds a second tag from its own Awake, to see that what is added while the object wakes wakes too.</summary>
    private sealed class AddsInAwake : Behaviour
    {
        protected override void Awake() => gameObject.AddComponent<Tag>().id = 99;
    }

    /// <summary>
    /// The second number is the index of the tag to destroy, and -1 leaves that half out. The pairs
    /// remove a sole, first, middle or last tag at several store sizes.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    [InlineData(7, 0)]
    [InlineData(7, 3)]
    [InlineData(7, 6)]
    public void Components_keep_their_order_when_many_are_added_and_one_is_destroyed(int added, int destroyed)
    {
        var go = new GameObject("o");
        var tags = new List<Tag>();
        for (int i = 0; i < added; i++)
        {
            var t = go.AddComponent<Tag>();
            t.id = i;
            tags.Add(t);
        }
        // One more than was added, for the transform the object has from the start.
        Assert.Equal(added + 1, go.GetComponentCount());
        Assert.Same(go.transform, go.GetComponent<Transform>());
        Assert.Equal(Enumerable.Range(0, added), go.GetComponents<Tag>().Select(t => t.id));

        if (destroyed < 0) return;
        // Destroy only asks; the tag leaves the store during the next step, and the count drops
        // from added + 1 to added.
        EngineObject.Destroy(tags[destroyed]);
        m_host.Step();
        var left = Enumerable.Range(0, added).Where(i => i != destroyed).ToList();
        Assert.Equal(added, go.GetComponentCount());
        Assert.Equal(left, go.GetComponents<Tag>().Select(t => t.id));
        // With the pair (1, 0) no tag is left. FirstOrDefault then gives -1 and the missing
        // component is mapped to -1 too, so both sides agree.
        Assert.Equal(left.FirstOrDefault(-1), go.GetComponent<Tag>()?.id ?? -1);
        Assert.Equal(left, go.GetComponentsInChildren<Tag>().Select(t => t.id));

        // The store takes more after a removal, at the end.
        go.AddComponent<Tag>().id = 50;
        Assert.Equal(left.Append(50), go.GetComponents<Tag>().Select(t => t.id));
        Assert.Same(go.transform, go.GetComponent<Transform>());
    }

    [Fact]
    public void A_component_added_while_its_object_wakes_wakes_with_it()
    {
        // Made inactive so that adding AddsInAwake does not wake it yet. SetActive does, and the
        // Tag then arrives in the middle of waking.
        var go = new GameObject("o", ui: false, active: false);
        go.AddComponent<AddsInAwake>();
        go.SetActive(true);
        var added = go.GetComponent<Tag>();
        Assert.NotNull(added);
        Assert.Equal(99, added!.id);
        Assert.True(added.isActiveAndEnabled);
        // Transform, AddsInAwake and one Tag. A second Awake would add another Tag, so the same
        // count after a step rules that out.
        Assert.Equal(3, go.GetComponentCount());
        m_host.Step();
        Assert.Equal(3, go.GetComponentCount());
    }
}

/// <summary>A routine that yields bodies within bodies, and its handle run again.</summary>
public class NestedRoutineTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1, frameTime: 0.1);
    private readonly List<string> m_log = new();

    private sealed class Host : Behaviour;

    /// <summary>
    /// Logs on entering and on leaving, and yields the next deeper body in between. That body is a
    /// bare enumerator and not a routine of its own, so one handle covers the whole stack; depth 2
    /// means three bodies.
    /// </summary>
    private IEnumerator Level(string name, int depth)
    {
        m_log.Add($"{Time.frameCount}:{name}{depth}<");
        yield return null;
        if (depth > 0) yield return Level(name, depth - 1);
        m_log.Add($"{Time.frameCount}:{name}{depth}>");
    }

    [Fact]
    public void Bodies_within_bodies_resume_from_the_inside_out_and_a_reused_handle_starts_clean()
    {
        var b = new GameObject("o").AddComponent<Host>();
        var r = b.StartRoutine(Level("a", 2));
        m_host.RunFrames(5);
        Assert.True(r.IsDone);
        // A body runs up to its first yield in the frame in which it is yielded, so a1 opens in
        // frame 1 and a0 in frame 2. When a0 ends in frame 3, both bodies around it end in that
        // frame too, with no frame lost per level.
        Assert.Equal(new[] { "0:a2<", "1:a1<", "2:a0<", "3:a0>", "3:a1>", "3:a2>" }, m_log);

        // Stopped three bodies deep, the handle serves the next run from its own first body.
        m_log.Clear();
        var again = b.StartRoutine(Level("b", 3), r);
        Assert.Same(r, again);
        m_host.RunFrames(2);
        b.StopRoutine(r);
        Assert.True(r.WasStopped);
        var third = b.StartRoutine(Level("c", 0), r);
        Assert.Same(r, third);
        m_host.RunFrames(3);
        Assert.True(r.IsDone);
        // Starting again has to clear the mark that StopRoutine set, or a run that ended by itself
        // would still look stopped.
        Assert.False(r.WasStopped);
        Assert.Equal(new[] { "5:b3<", "6:b2<", "7:b1<", "7:c0<", "8:c0>" }, m_log);
        Assert.Equal(0, b.RunningRoutineCount);
    }
}

/// <summary>The routines one behaviour runs side by side, as they end in any order.</summary>
public class RoutinesOfOneBehaviourTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1, frameTime: 0.1);

    private sealed class Host : Behaviour;

    private static IEnumerator Frames(int n)
    {
        // The first yield is reached inside StartRoutine, so the routine ends in the nth frame
        // after its start.
        for (int i = 0; i < n; i++) yield return null;
    }

    [Theory]
    [InlineData(new[] { 1, 3, 5 })]
    [InlineData(new[] { 5, 3, 1 })]
    [InlineData(new[] { 3, 1, 5, 2 })]
    public void Routines_that_end_leave_the_others_running_and_stopping_all_ends_the_rest(int[] lengths)
    {
        var b = new GameObject("o").AddComponent<Host>();
        var routines = lengths.Select(n => b.StartRoutine(Frames(n))).ToList();
        Assert.Equal(lengths.Length, b.RunningRoutineCount);
        int shortest = lengths.Min();
        m_host.RunFrames(shortest);
        // For 3, 1, 5, 2 the shortest is 1: after one frame the second routine is done and the
        // other three still run.
        for (int i = 0; i < lengths.Length; i++) Assert.Equal(lengths[i] <= shortest, routines[i].IsDone);
        Assert.Equal(lengths.Count(n => n > shortest), b.RunningRoutineCount);

        // Joins after another has ended, so StopAllRoutines must also reach a routine added to a
        // set that has already shrunk.
        var late = b.StartRoutine(Frames(10));
        b.StopAllRoutines();
        Assert.Equal(0, b.RunningRoutineCount);
        Assert.True(late.WasStopped);
        // Routines that had already ended by themselves must not be marked as stopped.
        for (int i = 0; i < lengths.Length; i++) Assert.Equal(lengths[i] > shortest, routines[i].WasStopped);
        m_host.RunFrames(2);
        Assert.Equal(0, b.RunningRoutineCount);
    }
}

/// <summary>A runtime that retires hands its emptied lists to the next one made on its thread.</summary>
public class RuntimeRetireTests
{
    private sealed class Counter : Behaviour
    {
        public List<string>? log;
        public int updates;

        protected override void Start() => StartRoutine(Tick());

        protected override void Update() => updates++;

        private IEnumerator Tick()
        {
            for (int i = 0; ; i++)
            {
                // When log is null, ?. skips the argument as well, so no number is drawn. The
                // generator is used by the objects that have a log, every eighth one, and a change
                // in the order of draws shows up in their lines.
                log?.Add($"{name}:{i}:{Random.Range(0, 1000)}");
                yield return new WaitForSeconds(0.25f);
            }
        }
    }

    /// <summary>A small seeded game: objects made and destroyed, routines on timers, draws from the generator.</summary>
    private static (List<string> log, int objects) Play(HeadlessHost host)
    {
        var log = new List<string>();
        var made = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("c" + i);
            go.AddComponent<Counter>().log = i % 8 == 0 ? log : null;
            go.AddComponent<SpriteRenderer>();
            made.Add(go);
        }
        for (int f = 0; f < 30; f++)
        {
            host.Step();
            // Asked for after steps 0, 3 and so on up to 27, and carried out by the step that
            // follows. Ten of the 40 objects go, which leaves the 30 counted in the test below.
            if (f % 3 == 0) EngineObject.Destroy(made[f]);
        }
        return (log, host.Runtime.ObjectCount);
    }

    [Fact]
    public void A_runtime_after_a_retired_one_starts_empty_and_plays_as_a_new_one()
    {
        // Three runs share one seed and frame time: this one gives the expected result, the second
        // fills a runtime that is then retired, and the third plays on what follows it.
        var fresh = Play(HeadlessHost.Create(7, frameTime: 0.1));

        var first = HeadlessHost.Create(7, frameTime: 0.1);
        Play(first);
        var old = first.Runtime;
        old.Retire();
        Assert.True(old.IsRetired);
        Assert.False(Runtime.HasCurrent);

        var next = HeadlessHost.Create(7, frameTime: 0.1);
        Assert.Equal(0, next.Runtime.ObjectCount);
        Assert.Equal(0, next.Runtime.RoutineCount);
        var again = Play(next);
        Assert.Equal(fresh.log, again.log);
        Assert.Equal(fresh.objects, again.objects);
        Assert.Equal(30, EngineObject.FindObjectsOfType<Counter>().Count);

        // The retired runtime shares nothing with the one that took its lists.
        Assert.Equal(0, old.ObjectCount);
        Assert.Null(old.FindObjectOfType<Counter>(includeInactive: true));
    }

    [Fact]
    public void A_retired_runtime_refuses_to_step_or_change()
    {
        var host = HeadlessHost.Create(3, frameTime: 0.1);
        var go = new GameObject("o");
        var c = go.AddComponent<Counter>();
        host.Step();
        var rt = host.Runtime;
        rt.Retire();
        // Retiring twice is allowed: the second call must not throw.
        rt.Retire();

        Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Throws<InvalidOperationException>(() => rt.MakeCurrent());
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go));
        Assert.Throws<InvalidOperationException>(() => go.SetActive(false));
        Assert.Throws<InvalidOperationException>(() => c.enabled = false);
        // Calling Wait only makes the enumerator and runs none of its body, so the exception comes
        // from StartRoutine.
        Assert.Throws<InvalidOperationException>(() => c.StartRoutine(Wait()));
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Counter>());
        Assert.Throws<InvalidOperationException>(() => rt.With(() => _ = new GameObject("late")));

        static IEnumerator Wait()
        {
            yield return null;
        }
    }
}
