/*
 * Checks that an exception thrown by a component, a routine or posted work ends up as one error in
 * the log and one UnhandledFaults.Raised event, and does not break the frame loop. The small
 * components and iterators here each fail at a chosen moment, and _raised collects the exceptions
 * in the order they are reported. The tests set up the failures, run a frame or two, and compare
 * that list with the error lines of the log.
 */
using System.Collections;
using System.Runtime.ExceptionServices;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UnhandledFaultTests : TestSupport.WorldTest
{
    private readonly List<Exception> _raised = [];

    public UnhandledFaultTests() => UnhandledFaults.Raised += _raised.Add;

    /// <summary>
    /// Does nothing itself; routines need a component to run on.
    /// </summary>
    private sealed class Host_ : Component;

    private sealed class FailsToStart : Component
    {
        protected override void OnStarted() => throw new InvalidOperationException("start fault");
    }

    private sealed class FailsInFrame : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame fault");
    }

    /// <summary>
    /// Gives way once before throwing, so the fault falls in a resumed step and not in the first
    /// one.
    /// </summary>
    private static IEnumerator Throws(string message)
    {
        yield return null;
        throw new InvalidOperationException(message);
    }

    /// <summary>
    /// The wait does not end, so the finally block is reached by disposing the routine. The routine
    /// must have entered the try by then, because disposing an iterator that has not begun skips
    /// its finally.
    /// </summary>
    private static IEnumerator FailsInCleanup()
    {
        try
        {
            yield return new ConditionWait(() => false);
        }
        finally
        {
            throw new InvalidOperationException("cleanup fault");
        }
    }

    [Fact]
    public void Every_fault_the_frame_loop_catches_is_logged_and_raised_once()
    {
        var host = new SceneObject("Host").AddComponent<Host_>();
        host.StartRoutine(Throws("routine fault"));
        new SceneObject("Starter").AddComponent<FailsToStart>();
        new SceneObject("Ticker").AddComponent<FailsInFrame>();
        MainThread.Post(() => throw new InvalidOperationException("posted fault"));
        var cleanup = host.StartRoutine(FailsInCleanup());

        Host.RunFrames(1);
        cleanup.Dispose();

        // This is the order in which the faults occur, not the order of the setup above: posted
        // work, start steps, routines and frame steps within the one frame, then the disposal
        // after it.
        string[] expected = ["posted fault", "start fault", "routine fault", "frame fault", "cleanup fault"];
        Assert.Equal(expected, _raised.Select(e => e.Message));
        foreach (var message in expected)
        {
            Assert.Single(Lines(LogLevel.Error), l => l.Contains(message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_fault_an_enclosing_routine_throws_again_is_logged_and_raised_once()
    {
        var host = new SceneObject("Host").AddComponent<Host_>();
        IEnumerator Encloses()
        {
            var inner = host.StartRoutine(Throws("inner fault"));
            yield return inner;
            // Throws the same exception object again with its stack trace, so one fault passes
            // through two routines and must not be reported twice.
            ExceptionDispatchInfo.Throw(inner.Fault!);
        }
        var outer = host.StartRoutine(Encloses());

        Host.RunFrames(2);

        // Makes sure the outer routine did throw again; without that, a single report would prove
        // nothing.
        Assert.Equal("inner fault", outer.Fault?.Message);
        Assert.Equal(["inner fault"], _raised.Select(e => e.Message));
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("inner fault", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_fault()
    {
        // Delegates with the same target and method are equal, so this takes off the one the
        // constructor added. Adding it again puts it behind the failing listener, where it hears
        // the fault only if the earlier exception does not stop the round.
        UnhandledFaults.Raised -= _raised.Add;
        UnhandledFaults.Raised += _ => throw new InvalidOperationException("listener fault");
        UnhandledFaults.Raised += _raised.Add;
        MainThread.Post(() => throw new InvalidOperationException("posted fault"));

        Host.RunFrames(2);

        // The listener's own fault is logged but not raised, which could otherwise go round in
        // circles.
        Assert.Equal(["posted fault"], _raised.Select(e => e.Message));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("listener fault", StringComparison.Ordinal));
    }
}
