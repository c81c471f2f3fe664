/*
 * Checks what the runtime does when game code throws while RethrowExceptions is off. Play builds a
 * host with one Failing behaviour, which throws a chosen exception from a chosen place: Update,
 * Start, a routine, a nested routine or an event listener. Both theories run over all these
 * places. Out of memory must end RunFrames with a GameCodeException, while another exception is
 * only recorded and the frames go on.
 */
using System.Collections;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>A runtime that logs game code failures and plays on (simulations) still stops for running out of memory.</summary>
public class FailureTests
{
    public enum Where { Update, Start, Routine, NestedRoutine, Listener }

    private sealed class Failing : Behaviour
    {
        public Where where;
        public Func<Exception> fault = () => new InvalidOperationException();
        /// <summary>
        /// Counted before anything is thrown, so a frame whose Update fails still counts.
        /// </summary>
        public int updates;

        protected override void Start()
        {
            if (where == Where.Start) throw fault();
            if (where == Where.Routine) StartRoutine(FailRoutine());
            if (where == Where.NestedRoutine) StartRoutine(OuterRoutine());
        }

        protected override void Update()
        {
            updates++;
            if (where == Where.Update) throw fault();
            // Throws from the listener only in the first frame; later updates run normally.
            if (where == Where.Listener && updates == 1)
            {
                var e = new UIEvent();
                e.AddListener(() => throw fault());
                e.Invoke();
            }
        }

        private IEnumerator FailRoutine()
        {
            // The yield puts the fault in a later resumption of the routine, outside the
            // StartRoutine call.
            yield return null;
            throw fault();
        }

        private IEnumerator OuterRoutine()
        {
            yield return FailRoutine();
        }
    }

    public static TheoryData<Where> Places => new() { Where.Update, Where.Start, Where.Routine, Where.NestedRoutine, Where.Listener };

    private static (HeadlessHost host, Failing failing) Play(Where where, Func<Exception> fault)
    {
        var host = HeadlessHost.Create(1, o => o.RethrowExceptions = false, frameTime: 0.1);
        var failing = new GameObject("failing").AddComponent<Failing>();
        // Set after AddComponent, which works because Start runs only once frames do; otherwise it
        // would see the default, Where.Update.
        failing.where = where;
        failing.fault = fault;
        return (host, failing);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Running_out_of_memory_in_game_code_stops_the_game_with_that_error(Where where)
    {
        var (host, _) = Play(where, () => new OutOfMemoryException("no room left"));
        var e = Assert.Throws<GameCodeException>(() => host.RunFrames(5));
        Assert.True(Runtime.IsOutOfMemory(e));
        Assert.IsType<OutOfMemoryException>(e.InnerException);
        Assert.Contains("ran out of memory", e.Message);
        Assert.Contains("no room left", e.Message);
        // The error must be recorded once, even when it passes through a nested routine.
        Assert.Single(host.Runtime.Exceptions, x => x is OutOfMemoryException);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Other_failures_are_still_logged_and_the_game_goes_on(Where where)
    {
        var (host, failing) = Play(where, () => new InvalidOperationException("a fault"));
        host.RunFrames(5);
        Assert.Equal(5, failing.updates);
        Assert.NotEmpty(host.Runtime.Exceptions);
        Assert.False(Runtime.IsOutOfMemory(host.Runtime.Exceptions[0]));
    }
}
