/*
 * Tests routines, which are iterators that a component runs step by step with the frame loop. The
 * iterators add to a trace at each step, and the tests compare it after a known number of frames.
 * A routine can yield null to wait for a frame, another iterator to nest it, or a waitable or a
 * running routine to wait until that is done. Routines end by finishing, by disposal, by an error
 * or with the object that hosts them.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class RoutineTests : TestSupport.WorldTest
{
    /// <summary>
    /// An empty component, needed because routines are started on one. The underscore keeps its
    /// name apart from the Host that steps the frames.
    /// </summary>
    private sealed class Host_ : Component;

    private readonly List<string> _trace = [];
    private readonly Host_ _host;

    public RoutineTests() => _host = new SceneObject("Host").AddComponent<Host_>();

    /// <summary>
    /// A gate the test opens by hand through Value.
    /// </summary>
    private sealed class Done(bool done) : IWaitable
    {
        public bool Value = done;

        public bool IsDone => Value;
    }

    private IEnumerator Steps()
    {
        _trace.Add("first");
        yield return null;
        _trace.Add($"second@{Clock.FrameCount}");
        // The nested routine takes its first step in the same frame as this yield, which is why
        // "nested" appears together with "second@1".
        yield return Nested();
        _trace.Add("after nested");
    }

    private IEnumerator Nested()
    {
        _trace.Add("nested");
        yield return null;
        _trace.Add("nested end");
    }

    [Fact]
    public void First_step_runs_inside_start_then_once_per_frame_with_nested_routines()
    {
        var routine = _host.StartRoutine(Steps());
        Assert.Equal(["first"], _trace);
        Host.RunFrames(1);
        Assert.Equal(["first", "second@1", "nested"], _trace);
        Host.RunFrames(1);
        // The outer routine resumes in the frame in which the nested one ends, so nesting costs no
        // extra frame.
        Assert.Equal(["first", "second@1", "nested", "nested end", "after nested"], _trace);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Condition_is_tested_once_per_frame_and_waitables_resume_when_done()
    {
        var tests = 0;
        var gate = new Done(false);
        IEnumerator Wait()
        {
            // Each test raises the counter, and the third makes the condition true. Five frames
            // are run, yet the count stays at 3, so the condition is not tested again once it has
            // held.
            yield return new ConditionWait(() => ++tests >= 3);
            _trace.Add("condition");
            yield return gate;
            _trace.Add("gate");
        }
        _host.StartRoutine(Wait());
        Host.RunFrames(5);
        Assert.Equal(3, tests);
        Assert.Equal(["condition"], _trace);
        gate.Value = true;
        Host.RunFrames(1);
        Assert.Equal(["condition", "gate"], _trace);
    }

    [Fact]
    public void Disposing_runs_cleanup_of_every_level_and_the_host_ending_ends_its_routines()
    {
        IEnumerator Inner()
        {
            try
            {
                // Never true, so the routine can end only from outside and the cleanup below must
                // come from that.
                yield return new ConditionWait(() => false);
            }
            finally
            {
                _trace.Add("inner cleanup");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _trace.Add("outer cleanup");
            }
        }
        var disposed = _host.StartRoutine(Outer());
        // StartRoutine has already taken both iterators into their try blocks; an iterator that
        // has not begun would skip its finally. Cleanup then runs from the innermost level
        // outwards.
        disposed.Dispose();
        Assert.Equal(["inner cleanup", "outer cleanup"], _trace);
        Assert.True(disposed.IsDone);

        _trace.Clear();
        var ended = _host.StartRoutine(Outer());
        // Destroying the object that owns the component must have the same effect as disposing the
        // routine, cleanup order included.
        EngineObject.Destroy(_host.Owner);
        Assert.True(ended.IsDone);
        Assert.Equal(["inner cleanup", "outer cleanup"], _trace);
    }

    [Fact]
    public void An_error_ends_the_routine_with_its_fault_logged_and_a_waiting_routine_goes_on()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var failing = _host.StartRoutine(Throws());
        IEnumerator Waits()
        {
            // A routine that fails counts as done for whoever waits on it. Its error stays in
            // Fault and in the log and is not thrown into this one.
            yield return failing;
            _trace.Add("went on");
        }
        _host.StartRoutine(Waits());
        Host.RunFrames(2);
        Assert.IsType<InvalidOperationException>(failing.Fault);
        Assert.Equal(["went on"], _trace);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
    }
}
