/*
 * Pins down when the engine calls what, across lifecycle methods, routines and scene loads, and
 * the number rules of rectangles, random ranges and time. The lifecycle, routine and scene classes
 * keep a HeadlessHost, put LifeLog components on objects, drive frames with Step or RunFrames and
 * compare logs whose lines begin with the frame number. That number is 0 until the first step, so
 * a line with 0 comes from the setup. The order of setup counts: the host comes first, and a log
 * or callback must be set before the call it is to record.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>Writes "frame:Call(name)" for each lifecycle call into a shared log.</summary>
public class LifeLog : Behaviour
{
    /// <summary>
    /// Calls made before it is set leave no trace, which is why Make fills it in while the object
    /// is still inactive.
    /// </summary>
    public List<string>? log;
    public Action<LifeLog>? onUpdate;

    private void Put(string what) => log?.Add($"{Time.frameCount}:{what}({name})");

    protected override void Awake() => Put("Awake");
    protected override void OnEnable() => Put("OnEnable");
    protected override void Start() => Put("Start");
    protected override void Update()
    {
        Put("Update");
        onUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Put("LateUpdate");
    protected override void OnDisable() => Put("OnDisable");
    protected override void OnDestroy() => Put("OnDestroy");
}

public class LifecycleTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1, frameTime: 0.1);
    private readonly List<string> m_log = new();

    private LifeLog Make(string name, bool active = true, Transform? parent = null)
    {
        // On an active object AddComponent would call Awake before log is set. The object is
        // therefore made inactive, given its log and activated last, so that Awake and OnEnable
        // are recorded.
        var go = new GameObject(name, ui: false, active: false, parent: parent);
        var l = go.AddComponent<LifeLog>();
        l.log = m_log;
        if (active) go.SetActive(true);
        return l;
    }

    /// <summary>
    /// Matches any part of the line: leaving out LateUpdate keeps the Update lines, while leaving
    /// out Update would drop both.
    /// </summary>
    private List<string> Without(string call) => m_log.FindAll(s => !s.Contains(call));

    [Fact]
    public void Scene_objects_all_wake_before_any_starts_and_start_before_update_in_the_load_frame()
    {
        // Register only stores the builder and LoadScene only asks for it. It runs in the next
        // step, so the objects wake in frame 1.
        m_host.Runtime.Scenes.Register("S", () =>
        {
            Make("a");
            Make("b");
            Make("off", active: false);
        });
        SceneManager.LoadScene("S");
        m_host.RunFrames(2);
        Assert.Equal(new[]
        {
            "1:Awake(a)", "1:OnEnable(a)", "1:Awake(b)", "1:OnEnable(b)",
            "1:Start(a)", "1:Start(b)", "1:Update(a)", "1:Update(b)",
            "2:Update(a)", "2:Update(b)",
        }, Without("LateUpdate"));
    }

    [Fact]
    public void Created_in_update_wakes_inside_the_call_and_starts_next_frame()
    {
        var maker = Make("maker");
        maker.onUpdate = m =>
        {
            // Outside a scene build an object wakes inside the call that activates it, so
            // Awake(made) follows the maker's Update in frame 2. That frame's starts are over by
            // then, so Start comes in frame 3, ahead of both updates.
            if (Time.frameCount == 2) Make("made");
        };
        m_host.RunFrames(3);
        Assert.Equal(new[]
        {
            "0:Awake(maker)", "0:OnEnable(maker)", "1:Start(maker)", "1:Update(maker)",
            "2:Update(maker)", "2:Awake(made)", "2:OnEnable(made)",
            "3:Start(made)", "3:Update(maker)", "3:Update(made)",
        }, Without("LateUpdate"));
    }

    [Fact]
    public void Inactive_object_gets_nothing_until_activated_then_only_enable_on_later_activations()
    {
        var l = Make("x", active: false);
        m_host.RunFrames(2);
        Assert.Empty(m_log);
        l.gameObject.SetActive(true);
        m_host.Step();
        // Switching off and on between frames gives OnDisable and OnEnable at once, still marked
        // with frame 3. Neither Awake nor Start comes a second time.
        l.gameObject.SetActive(false);
        l.gameObject.SetActive(true);
        m_host.Step();
        Assert.Equal(new[]
        {
            "2:Awake(x)", "2:OnEnable(x)", "3:Start(x)", "3:Update(x)",
            "3:OnDisable(x)", "3:OnEnable(x)", "4:Update(x)",
        }, Without("LateUpdate"));
    }

    [Fact]
    public void Disabled_component_wakes_but_neither_enables_nor_starts_until_enabled()
    {
        var go = new GameObject("d", ui: false, active: false);
        var l = go.AddComponent<LifeLog>();
        l.log = m_log;
        // Switched off before its object first wakes. This separates Awake, which needs just an
        // active object, from OnEnable and Start, which also need the component enabled.
        l.enabled = false;
        go.SetActive(true);
        m_host.RunFrames(2);
        Assert.Equal(new[] { "0:Awake(d)" }, m_log);
        l.enabled = true;
        m_host.Step();
        l.enabled = false;
        m_host.Step();
        Assert.Equal(new[] { "0:Awake(d)", "2:OnEnable(d)", "3:Start(d)", "3:Update(d)", "3:LateUpdate(d)", "3:OnDisable(d)" }, m_log);
    }

    [Fact]
    public void Activating_a_child_under_an_inactive_parent_does_nothing()
    {
        var parent = new GameObject("p", ui: false, active: false);
        var child = Make("c", active: false, parent: parent.transform);
        // The child's own flag is now on, but activeInHierarchy also needs its parent active, so
        // nothing is called. Activating the parent then wakes the child without another call on
        // the child.
        child.gameObject.SetActive(true);
        Assert.Empty(m_log);
        Assert.False(child.gameObject.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "0:Awake(c)", "0:OnEnable(c)" }, m_log);
    }

    [Fact]
    public void Destroy_keeps_the_object_for_the_frame_then_disables_and_destroys_it_and_its_children()
    {
        var parent = Make("p");
        var child = Make("c", parent: parent.transform);
        // It never wakes, so it must get neither OnDisable nor OnDestroy when it goes with its
        // parent, although it too compares equal to null afterwards.
        var never = Make("never", active: false, parent: parent.transform);
        m_host.Step();
        m_log.Clear();
        parent.onUpdate = p =>
        {
            EngineObject.Destroy(p.gameObject);
            Assert.True(p.gameObject != null);       // still there this frame
        };
        m_host.Step();
        // The variables still hold C# objects, which is why parent.gameObject can be read here.
        // The engine's own comparison reports a destroyed object as equal to null.
        Assert.True(parent.gameObject == null);
        Assert.True(child == null);
        Assert.True(never.gameObject == null);
        // Asked for in Update, the destroy is carried out after the LateUpdate calls of the same
        // frame. The parent gets both OnDisable and OnDestroy before the child gets either.
        Assert.Equal(new[]
        {
            "2:Update(p)", "2:Update(c)", "2:LateUpdate(p)", "2:LateUpdate(c)",
            "2:OnDisable(p)", "2:OnDestroy(p)", "2:OnDisable(c)", "2:OnDestroy(c)",
        }, m_log);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        var l = Make("x");
        EngineObject.Destroy(l.gameObject, 0.35f);
        // At 0.1 a frame, three frames make 0.3, short of 0.35. The fourth makes 0.4 and the
        // object goes.
        m_host.RunFrames(3);
        Assert.True(l.gameObject != null);
        m_host.Step();
        Assert.True(l.gameObject == null);
    }

    /// <summary>Logs each phase of one frame in order.</summary>
    private sealed class PhaseProbe : Behaviour, IAnimationTicker
    {
        public List<string> log = new();
        protected override void Start()
        {
            Runtime.RegisterAnimator(this);
            StartRoutine(Body());
        }
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");
        protected override void OnDestroy() => log.Add("OnDestroy");
        public void Tick(float dt) => log.Add("Animator");
        private IEnumerator Body()
        {
            while (true)
            {
                // Yielding first keeps the part that StartRoutine runs at once out of the log, so
                // Routine lines begin in frame 2.
                yield return null;
                log.Add("Routine");
                if (Time.frameCount == 2) Destroy(gameObject);
            }
        }
    }

    [Fact]
    public void One_frame_runs_update_routines_animators_late_update_then_destroys()
    {
        var p = new GameObject("probe").AddComponent<PhaseProbe>();
        m_host.RunFrames(3);
        // The log ends with frame 2: a destroyed probe is not ticked in frame 3, although it is
        // unregistered only here.
        Runtime.Current.UnregisterAnimator(p);
        Assert.Equal(new[]
        {
            "Update", "Animator", "LateUpdate",
            "Update", "Routine", "Animator", "LateUpdate", "OnDestroy",
        }, p.log);
    }

    [Fact]
    public void Find_by_type_and_tag_see_only_active_objects_and_include_survivors()
    {
        var survivor = new GameObject("keep") { tag = "Player" };
        survivor.AddComponent<LifeLog>();
        EngineObject.DontDestroyOnLoad(survivor);
        var hidden = new GameObject("hidden", ui: false, active: false) { tag = "Enemy" };
        hidden.AddComponent<LifeLog>();
        m_host.Runtime.Scenes.Register("S", () => { });
        SceneManager.LoadScene("S");
        m_host.Step();
        Assert.Same(survivor, EngineObject.FindObjectOfType<LifeLog>()!.gameObject);
        Assert.Same(survivor, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
    }
}

public class RoutineTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1, frameTime: 0.1);

    private sealed class Owner : Behaviour
    {
        public Func<IEnumerator>? body;
        public Routine? routine;
        /// <summary>
        /// Starting here puts the first part of the body into frame 1, the frame the expected
        /// numbers count from. body must be set before that, so the test activates the object last.
        /// </summary>
        protected override void Start() => routine = StartRoutine(body!());
    }

    public enum Yield { Null, Seconds, RealSeconds, Until, While, Handle, Nested }

    private static IEnumerator Frames(int n)
    {
        // Ends in the nth frame after the one it starts in, as the first yield is reached by the
        // start itself. Started in frame 1, Frames(3) ends in frame 4.
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Frame in which the routine (started in frame 1's Start pass) passes its one yield; -1 for not within 30 frames.</summary>
    [Theory]
    [InlineData(Yield.Null, 1f, 2)]
    [InlineData(Yield.Null, 0f, 2)]
    [InlineData(Yield.Null, 2f, 2)]
    [InlineData(Yield.Seconds, 1f, 6)]     // 0.5 s at 0.1 per frame after frame 1
    [InlineData(Yield.Seconds, 0f, -1)]    // never while the scale is 0
    [InlineData(Yield.Seconds, 2f, 4)]     // 0.2 per frame
    [InlineData(Yield.RealSeconds, 1f, 7)] // first checked in frame 2, then 0.5 s of real time
    [InlineData(Yield.RealSeconds, 0f, 7)]
    [InlineData(Yield.RealSeconds, 2f, 7)]
    [InlineData(Yield.Until, 1f, 4)]
    [InlineData(Yield.Until, 0f, 4)]
    [InlineData(Yield.Until, 2f, 4)]
    [InlineData(Yield.While, 1f, 4)]
    [InlineData(Yield.While, 0f, 4)]
    [InlineData(Yield.While, 2f, 4)]
    [InlineData(Yield.Handle, 1f, 4)]      // a routine of three frames
    [InlineData(Yield.Handle, 0f, 4)]
    [InlineData(Yield.Handle, 2f, 4)]
    [InlineData(Yield.Nested, 1f, 4)]
    [InlineData(Yield.Nested, 0f, 4)]
    [InlineData(Yield.Nested, 2f, 4)]
    public void Each_yield_resumes_in_its_frame_under_each_time_scale(Yield kind, float scale, int expectedFrame)
    {
        // Frames still run at scale 0 and only scaled time stands still, so each kind except
        // Seconds expects one number for all three scales.
        m_host.Runtime.TimeScale = scale;
        long resumed = -1;
        var owner = new GameObject("o", ui: false, active: false).AddComponent<Owner>();
        owner.body = () => Body();
        IEnumerator Body()
        {
            switch (kind)
            {
                case Yield.Null: yield return null; break;
                // At scale 2 the frames add up to 0.2, 0.4 and 0.6, so 0.5 is passed three frames
                // after frame 1, in frame 4. At scale 0 the sum stays 0 and resumed keeps its -1.
                case Yield.Seconds: yield return new WaitForSeconds(0.5f); break;
                case Yield.RealSeconds: yield return new WaitForSecondsRealtime(0.5f); break;
                case Yield.Until: yield return new WaitUntil(() => Time.frameCount >= 4); break;
                case Yield.While: yield return new WaitWhile(() => Time.frameCount < 4); break;
                // The inner routine ends in frame 4, and the one waiting for it goes on in that
                // same frame. The bare enumerator in the next case gives the same number without a
                // handle of its own.
                case Yield.Handle: yield return owner.StartRoutine(Frames(3)); break;
                case Yield.Nested: yield return Frames(3); break;
            }
            resumed = Time.frameCount;
        }
        owner.gameObject.SetActive(true);
        m_host.RunFrames(30);
        Assert.Equal(expectedFrame, resumed);
    }

    [Fact]
    public void Starting_runs_the_body_at_once_up_to_its_first_yield()
    {
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }
        var b = new GameObject("o").AddComponent<LifeLog>();
        b.StartRoutine(Body());
        Assert.Equal(new[] { "first" }, steps);
    }

    [Fact]
    public void A_wait_that_already_holds_still_resumes_a_frame_later()
    {
        long resumed = -1;
        IEnumerator Body()
        {
            // A condition is not tried in the frame that yields it, so even one that is true costs
            // a frame: started in frame 1, resumed in frame 2.
            yield return new WaitUntil(() => true);
            resumed = Time.frameCount;
        }
        m_host.Step();
        new GameObject("o").AddComponent<LifeLog>().StartRoutine(Body());
        m_host.RunFrames(2);
        Assert.Equal(2, resumed);
    }

    public enum OwnerChange { Disable, Deactivate, Destroy }

    [Theory]
    [InlineData(OwnerChange.Disable, true)]
    [InlineData(OwnerChange.Deactivate, false)]
    [InlineData(OwnerChange.Destroy, false)]
    public void Routine_goes_on_only_while_its_object_is_active(OwnerChange change, bool goesOn)
    {
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var b = new GameObject("o").AddComponent<LifeLog>();
        var r = b.StartRoutine(Body());
        m_host.RunFrames(2);
        switch (change)
        {
            case OwnerChange.Disable: b.enabled = false; break;
            case OwnerChange.Deactivate: b.gameObject.SetActive(false); break;
            case OwnerChange.Destroy: EngineObject.Destroy(b.gameObject); break;
        }
        m_host.Step();
        // Taken after the step, because a destroy is carried out at its end and the routine may
        // still tick once before that.
        int after = ticks;
        m_host.RunFrames(3);
        if (change == OwnerChange.Deactivate)
        {
            // Activating again does not bring it back.
            b.gameObject.SetActive(true);
            m_host.RunFrames(3);
        }
        Assert.Equal(goesOn, ticks > after);
        Assert.Equal(!goesOn, r.IsDone && r.WasStopped);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        var b = new GameObject("sleeping", ui: false, active: false).AddComponent<LifeLog>();
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // The caller gets a finished handle, not null or an exception, and the body is not
        // entered, not even up to its first yield.
        var r = b.StartRoutine(Body());
        Assert.False(ran);
        Assert.True(r.IsDone);
        Assert.True(((MemoryLogSink)m_host.Runtime.Options.Log).Contains("'sleeping' is inactive"));
    }

    [Fact]
    public void Stopping_by_handle_and_all_of_a_behaviour()
    {
        int a = 0, c = 0;
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        var b = new GameObject("o").AddComponent<LifeLog>();
        var ra = b.StartRoutine(Count(() => a++));
        b.StartRoutine(Count(() => c++));
        b.StopRoutine(ra);
        m_host.RunFrames(2);
        // a was counted once, by the start itself, and stopped before any frame ran. c has that
        // one and two frames, 3 in all, and stays there after StopAllRoutines.
        Assert.Equal(1, a);
        Assert.Equal(3, c);
        b.StopAllRoutines();
        m_host.RunFrames(2);
        Assert.Equal(3, c);
        Assert.Equal(0, b.RunningRoutineCount);
    }

    public enum Handle { Finished, Stopped, Running, OtherOwners, None }

    /// <summary>
    /// A finished handle of the same behaviour is started again in place, with nothing of its
    /// last run left (a timer it slept on, its stopped mark); any other handle is left alone.
    /// </summary>
    [Theory]
    [InlineData(Handle.Finished, true)]
    [InlineData(Handle.Stopped, true)]
    [InlineData(Handle.Running, false)]
    [InlineData(Handle.OtherOwners, false)]
    [InlineData(Handle.None, false)]
    public void A_finished_handle_of_the_same_behaviour_is_started_again_as_a_new_one(Handle given, bool reused)
    {
        var log = new List<string>();
        var b = new GameObject("o").AddComponent<LifeLog>();
        var other = new GameObject("p").AddComponent<LifeLog>();
        IEnumerator Sleep(string name, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            log.Add($"{Time.frameCount}:{name}");
        }
        // By frame 2 the 0.1 s sleeps have ended, while one of 0.6 s would last until frame 6. The
        // OtherOwners handle has finished too, so its owner alone keeps it from being reused.
        Routine? old = given switch
        {
            Handle.Finished => b.StartRoutine(Sleep("old", 0.1f)),
            Handle.Stopped or Handle.Running => b.StartRoutine(Sleep("old", 0.6f)),
            Handle.OtherOwners => other.StartRoutine(Sleep("old", 0.1f)),
            _ => null,
        };
        if (given == Handle.Stopped) b.StopRoutine(old);
        m_host.RunFrames(2); // a 0.1 s sleep has ended in frame 1
        // Passing a handle only offers it for reuse. The returned one is the one to go on with, as
        // it may be another object.
        var again = b.StartRoutine(Sleep("new", 0.3f), old);
        Assert.Equal(reused, ReferenceEquals(again, old));
        Assert.False(again.IsDone);
        Assert.False(again.WasStopped);
        m_host.RunFrames(10);
        Assert.True(again.IsDone);
        Assert.False(again.WasStopped);
        // Started after frame 2, it wakes in frame 5 however the handle was made, and only once:
        // the stopped run's timer (due in frame 6) finds it stale.
        var expected = given switch
        {
            Handle.Finished or Handle.OtherOwners => new[] { "1:old", "5:new" },
            Handle.Running => new[] { "5:new", "6:old" },
            _ => new[] { "5:new" },
        };
        Assert.Equal(expected, log);
        Assert.Equal(0, b.RunningRoutineCount);
    }

    [Fact]
    public void A_reused_handle_wakes_the_routines_that_wait_for_its_new_run()
    {
        var log = new List<string>();
        var b = new GameObject("o").AddComponent<LifeLog>();
        IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++) yield return null;
        }
        var handle = b.StartRoutine(Frames(1));
        m_host.RunFrames(2);
        Assert.True(handle.IsDone);
        // Started after frame 2, this run ends in frame 5 and the waiter goes on in that frame.
        // The end of the first run must not let it through early.
        handle = b.StartRoutine(Frames(3), handle);
        IEnumerator Waiter()
        {
            yield return handle;
            log.Add($"{Time.frameCount}:waited");
        }
        b.StartRoutine(Waiter());
        m_host.RunFrames(6);
        Assert.Equal(new[] { "5:waited" }, log);
    }

    /// <summary>Starts a routine in frame <paramref name="atFrame"/> that yields what <paramref name="wait"/> gives and then logs its name.</summary>
    private void StartAt(LifeLog owner, List<string> log, string name, int atFrame, Func<object?> wait, Action? then = null)
    {
        // Started at once and kept idle by frame yields until atFrame. wait is a function, so the
        // yielded object is made in that frame and not during setup; then runs after the log line.
        IEnumerator Body()
        {
            while (Time.frameCount < atFrame) yield return null;
            yield return wait();
            log.Add($"{Time.frameCount}:{name}");
            then?.Invoke();
        }
        owner.StartRoutine(Body());
    }

    [Fact]
    public void Sleeping_timers_and_checked_waits_due_in_one_frame_resume_in_the_order_they_yielded()
    {
        var log = new List<string>();
        var b = new GameObject("o").AddComponent<LifeLog>();
        // All four come due in frame 6; they yielded in frames 1, 2, 3 and 5.
        StartAt(b, log, "seconds-early", 1, () => new WaitForSeconds(0.5f));
        StartAt(b, log, "until", 2, () => new WaitUntil(() => Time.frameCount >= 6));
        StartAt(b, log, "seconds-late", 3, () => new WaitForSeconds(0.3f));
        StartAt(b, log, "frame", 5, () => null);
        // A zero wait yielded in the resuming frame still goes a frame later.
        StartAt(b, log, "zero", 6, () => new WaitForSeconds(0f));
        m_host.RunFrames(10);
        // The order follows the frames of the yields, 1, 2, 3 and 5, whatever the kind of wait. If
        // sleeping timers were resumed as a group, until could not stand between the two of them.
        Assert.Equal(new[] { "6:seconds-early", "6:until", "6:seconds-late", "6:frame", "7:zero" }, log);
    }

    [Fact]
    public void A_timer_waits_out_a_time_scale_of_zero_set_by_an_earlier_routine_in_the_same_pass()
    {
        var log = new List<string>();
        var b = new GameObject("o").AddComponent<LifeLog>();
        StartAt(b, log, "pauser", 1, () => new WaitForSeconds(0.5f), then: () => Time.timeScale = 0f);
        // Due in frame 6, like pauser, but behind it because it yielded later. The scale is
        // already 0 when its turn comes, so it has to sleep on although its time is up.
        StartAt(b, log, "timer", 3, () => new WaitForSeconds(0.3f));
        var stopped = new List<string>();
        var doomed = new GameObject("doomed").AddComponent<LifeLog>();
        StartAt(doomed, stopped, "stopped", 1, () => new WaitForSeconds(0.2f));
        m_host.RunFrames(2);
        // Stopped after frame 2, one frame before its 0.2 s are over, so its timer must wake
        // nothing.
        doomed.StopAllRoutines();
        m_host.RunFrames(8);
        Assert.Equal(new[] { "6:pauser" }, log);
        // Ten frames have run, so the timer resumes in frame 11, the first with the scale above 0
        // again.
        Time.timeScale = 1f;
        m_host.RunFrames(2);
        Assert.Equal(new[] { "6:pauser", "11:timer" }, log);
        Assert.Empty(stopped);
    }

    [Fact]
    public void Routines_on_survivors_keep_running_across_scene_loads()
    {
        int ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        m_host.Runtime.Scenes.Register("S", () => new GameObject("scene thing"));
        var keeper = new GameObject("keeper").AddComponent<LifeLog>();
        EngineObject.DontDestroyOnLoad(keeper);
        keeper.StartRoutine(Body());
        SceneManager.LoadScene("S");
        m_host.RunFrames(3);
        // One tick from the start and one from each of the three frames: the scene load costs the
        // keeper none.
        Assert.Equal(4, ticks);
        Assert.True(keeper.gameObject != null);
    }
}

public class SceneLoadTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1);
    private readonly List<string> m_log = new();

    private void Thing(string name)
    {
        // Meant for scene builders, where objects wake after the builder has returned, so log is
        // set in time although the object is active from the start. Outside a build, Awake would
        // already have run.
        var go = new GameObject(name);
        go.AddComponent<LifeLog>().log = m_log;
    }

    [Fact]
    public void Background_load_holds_at_point_nine_then_old_scene_goes_before_the_new_wakes()
    {
        m_host.Runtime.Scenes.Register("Old", () => Thing("old"));
        m_host.Runtime.Scenes.Register("New", () => Thing("new"));
        m_host.Runtime.Scenes.LoadImmediate("Old");
        m_host.Step();
        var op = SceneManager.LoadSceneAsync("New");
        op.allowSceneActivation = false;
        long resumedAt = -1;
        IEnumerator Wait()
        {
            yield return op;
            resumedAt = Time.frameCount;
        }
        // Started on the runtime and not on a behaviour, so the wait does not end with an object
        // of the old scene.
        m_host.Runtime.StartRoutine(Wait());
        m_host.RunFrames(10);
        // Without leave to activate, the load stands at 0.9 after ten frames, with Old still
        // active and the waiting routine unmoved.
        Assert.Equal(0.9f, op.progress, 4);
        Assert.False(op.isDone);
        Assert.Equal("Old", SceneManager.ActiveSceneName);
        Assert.Equal(-1, resumedAt);

        m_log.Clear();
        op.allowSceneActivation = true;
        // One step does the whole switch: the old scene goes, the new one wakes, the operation is
        // done, and the routine waiting for it resumes in the same frame.
        m_host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("New", SceneManager.ActiveSceneName);
        Assert.Equal(m_host.Runtime.FrameCount, resumedAt);
        int destroyed = m_log.FindIndex(s => s.Contains("OnDestroy(old)"));
        int awoken = m_log.FindIndex(s => s.Contains("Awake(new)"));
        Assert.True(destroyed >= 0 && awoken > destroyed, string.Join(", ", m_log));
        Assert.True(m_log.FindIndex(s => s.Contains("OnDisable(old)")) < destroyed);
    }

    [Fact]
    public void Load_by_name_applies_next_frame_and_survivors_get_no_second_wake()
    {
        m_host.Runtime.Scenes.Register("A", () => Thing("a"));
        m_host.Runtime.Scenes.Register("B", () => Thing("b"));
        m_host.Runtime.Scenes.LoadImmediate("A");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<LifeLog>().log = m_log;
        EngineObject.DontDestroyOnLoad(keeper);
        m_host.Step();
        m_log.Clear();
        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.ActiveSceneName);
        m_host.Step();
        Assert.Equal("B", SceneManager.ActiveSceneName);
        // The filter on Update lets LateUpdate lines pass as well. A repeated Awake, OnEnable or
        // Start would be left, and the keeper must have none.
        Assert.DoesNotContain(m_log, s => s.Contains("(keeper)") && !s.Contains("Update"));
        Assert.Contains("2:Start(b)", m_log);
        Assert.Contains("2:Update(b)", m_log);
    }
}

public class RectAndRandomTests
{
    /// <summary>
    /// The parent runs from (-400, -300) to (400, 300). In the first case the anchors meet at its
    /// top-left corner (-400, 300), and the offset puts the pivot at (-390, 280). The pivot is the
    /// child's own top-left corner, so its lower edge is 280 - 50 = 230.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, -390f, 230f, -290f, 280f)]
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -20f, -390f, -290f, 390f, 290f)]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, -100f, -50f, 100f, 50f)]
    public void Rect_in_parent_follows_anchors_pivot_position_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float minX, float minY, float maxX, float maxY)
    {
        _ = new Runtime();
        var parent = new GameObject("parent", ui: true).rectTransform!;
        parent.sizeDelta = new Vector2(800, 600);
        var child = new GameObject("child", ui: true, parent: parent).rectTransform!;
        child.anchorMin = new Vector2(aMinX, aMinY);
        child.anchorMax = new Vector2(aMaxX, aMaxY);
        child.pivot = new Vector2(pX, pY);
        child.anchoredPosition = new Vector2(posX, posY);
        // With the anchors apart, sizeDelta is added to the distance between them: 800 - 20 = 780,
        // hence -390 to 390. With the anchors together it is the size itself.
        child.sizeDelta = new Vector2(sdX, sdY);
        var r = child.RectInParent;
        Assert.Equal(new Vector2(minX, minY), r.min);
        Assert.Equal(new Vector2(maxX, maxY), r.max);
    }

    /// <summary>
    /// raw plays the generator's 32-bit output. The result follows its share of the full range and
    /// not a remainder: the largest raw gives 9 for 0 to 10, where a remainder would give 5, and
    /// the two middle values split 0 from 1. The span from int.MinValue to int.MaxValue does not
    /// fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 10, 0)]
    [InlineData(uint.MaxValue, 0, 10, 9)]       // the upper bound is never returned
    [InlineData(uint.MaxValue, -5, -4, -5)]
    [InlineData(uint.MaxValue, int.MinValue, int.MaxValue, int.MaxValue - 1)]
    [InlineData(0x8000_0000u, 0, 2, 1)]
    [InlineData(0x7FFF_FFFFu, 0, 2, 0)]
    [InlineData(12345u, 7, 7, 7)]               // an empty range gives its lower bound
    [InlineData(12345u, 7, 3, 7)]
    public void Integer_range_includes_the_lower_and_excludes_the_upper_bound(uint raw, int min, int max, int expected)
    {
        var g = new GameRandom(() => raw);
        Assert.Equal(expected, g.Range(min, max));
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(uint.MaxValue, 1f)]
    public void Real_range_includes_both_ends(uint raw, float expected)
    {
        var g = new GameRandom(() => raw);
        Assert.Equal(expected, g.Value);
        Assert.Equal(expected == 0f ? 2f : 5f, g.Range(2f, 5f));
    }

    [Fact]
    public void Seeded_generators_repeat_and_percent_chances_stay_in_one_to_a_hundred()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        // One place for each value from 0 to 100, so a draw of 101 would fail by its index. The
        // seed is fixed, so whether 5000 draws reach all hundred values does not change from run
        // to run.
        var seen = new bool[101];
        for (int i = 0; i < 5000; i++)
        {
            int x = a.Range(1, 101);
            Assert.Equal(x, b.Range(1, 101));
            seen[x] = true;
        }
        Assert.False(seen[0]);
        for (int i = 1; i <= 100; i++) Assert.True(seen[i], $"{i} never drawn");
    }

    [Fact]
    public void Preferences_give_defaults_for_missing_keys()
    {
        var host = HeadlessHost.Create(1);
        Assert.Equal(0, PlayerPrefs.GetInt("none"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("none"));
        Assert.Equal("", PlayerPrefs.GetString("none"));
        PlayerPrefs.SetInt("n", 3);
        Assert.Equal(3, PlayerPrefs.GetInt("n"));
        Assert.Equal("", PlayerPrefs.GetString("n"));
        _ = host;
    }
}

public class SceneBuildEdgeTests
{
    private readonly HeadlessHost m_host = HeadlessHost.Create(1);
    private readonly List<string> m_log = new();

    [Fact]
    public void A_build_that_adds_under_a_survivor_wakes_what_it_added_and_survivors_get_their_calls_at_once()
    {
        var keeper = new GameObject("keeper");
        var keeperLog = keeper.AddComponent<LifeLog>();
        keeperLog.log = m_log;
        EngineObject.DontDestroyOnLoad(keeper);
        m_host.Step();
        m_log.Clear();
        m_host.Runtime.Scenes.Register("S", () =>
        {
            var child = new GameObject("child", ui: false, parent: keeper.transform);
            child.AddComponent<LifeLog>().log = m_log;
            // The keeper is awake, so its OnDisable and OnEnable are called inside the builder, on
            // either side of the built line. The child is not awake yet: it gets nothing from the
            // switch and has its Awake and OnEnable once, after the builder returns.
            keeper.SetActive(false);
            m_log.Add("built");
            keeper.SetActive(true);
        });
        SceneManager.LoadScene("S");
        m_host.Step();
        Assert.Equal(new[]
        {
            "2:OnDisable(keeper)", "built", "2:OnEnable(keeper)", "2:Awake(child)", "2:OnEnable(child)",
            "2:Start(child)", "2:Update(keeper)", "2:Update(child)",
        }, m_log.FindAll(s => !s.Contains("LateUpdate")));
    }

    [Fact]
    public void Background_loads_asked_one_after_another_both_complete_in_order()
    {
        m_host.Runtime.Scenes.Register("A", () => new GameObject("a"));
        m_host.Runtime.Scenes.Register("B", () => new GameObject("b"));
        var first = SceneManager.LoadSceneAsync("A");
        var second = SceneManager.LoadSceneAsync("B");
        // The second load must still be open when the first is done, so applying both in one go
        // would fail here. Each RunUntil has to see its condition come true within its limit.
        Assert.True(m_host.RunUntil(() => first.isDone, 1));
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Assert.False(second.isDone);
        Assert.True(m_host.RunUntil(() => second.isDone, 1));
        Assert.Equal("B", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Time_scale_never_goes_below_zero()
    {
        // A negative scale ends up as 0. Scaled time then stands still while unscaled time goes
        // on.
        m_host.Runtime.TimeScale = -2f;
        m_host.Step();
        Assert.Equal(0f, m_host.Runtime.TimeScale);
        Assert.Equal(0f, Time.deltaTime);
        Assert.True(Time.unscaledDeltaTime > 0f);
    }
}

public class TimeTests
{
    /// <summary>
    /// The cap is a third of a second and comes before the scale: 1.0 at scale 2 gives 2 / 3, where
    /// scaling first would give 1 / 3.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1f, 0.1f)]
    [InlineData(1.0, 1f, 1f / 3f)]      // capped at the maximum delta
    [InlineData(1.0, 2f, 2f / 3f)]      // capped, then scaled
    [InlineData(0.1, 0f, 0f)]
    public void Delta_is_the_capped_interval_times_the_scale_and_unscaled_is_raw(double raw, float scale, float delta)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new MemoryLogSink() });
        runtime.TimeScale = scale;
        float seenDelta = -1, seenTime = -1;
        var probe = new GameObject("p").AddComponent<TimeProbe>();
        // Read inside Update, so these are the values a game's own code sees during the frame.
        // Time.time already includes the current delta, so the second step shows 2 * delta.
        probe.onUpdate = () => { seenDelta = Time.deltaTime; seenTime = Time.time; };
        runtime.Step(raw);
        runtime.Step(raw);
        Assert.Equal(delta, seenDelta, 5);
        Assert.Equal(2 * delta, seenTime, 5);
        Assert.Equal((float)raw, runtime.UnscaledDeltaTime, 5);
        Assert.Equal((float)(2 * raw), Time.unscaledTime, 5);
        Assert.Equal(2, Time.frameCount);
    }

    private sealed class TimeProbe : Behaviour
    {
        public Action? onUpdate;
        protected override void Update() => onUpdate?.Invoke();
    }
}
