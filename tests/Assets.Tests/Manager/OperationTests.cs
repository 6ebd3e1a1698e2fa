/*
 * Drives user-defined operations through AssetManager frame by frame and checks their life cycle:
 * start, updates, completion, abort and failure. CountingOperation logs each step it is given, and
 * Waiter is a component whose routine yields on an operation. The tests start an operation,
 * advance the host with RunFrames and compare the logged steps with the number of frames run.
 */
using System.Collections;
using Assets.Tests.Fixtures;
using Engine;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class OperationTests : AssetWorldTest
{
    /// <summary>A user-defined operation that counts its steps and finishes when told.</summary>
    private sealed class CountingOperation(int finishAfter = int.MaxValue, bool throwInUpdate = false) : AssetOperation
    {
        public List<string> Steps { get; } = [];

        /// <summary>
        /// Logging the status here shows that it is already Processing when the start step runs.
        /// </summary>
        protected override void OnStart() => Steps.Add($"start:{Status}");

        protected override void OnUpdate()
        {
            Steps.Add("update");
            if (throwInUpdate)
            {
                throw new InvalidOperationException("broken step");
            }

            // The current step is already in the list, so finishAfter: 3 succeeds during the third
            // update. The default of int.MaxValue leaves the operation running for as long as a
            // test lasts.
            if (Steps.Count(s => s == "update") >= finishAfter)
            {
                Status = OperationStatus.Succeed;
            }
        }

        protected override void OnAbort() => Steps.Add("abort");
    }

    private sealed class Waiter : Component
    {
        public List<string> Seen { get; } = [];

        public IEnumerator WaitFor(AssetOperation operation)
        {
            Seen.Add("before");
            // Yielding the operation itself suspends the routine until it is done, so the next
            // entry records the final status.
            yield return operation;
            Seen.Add($"after:{operation.Status}");
        }
    }

    [Fact]
    public void A_started_operation_runs_its_start_step_at_once_and_one_step_per_frame_until_done()
    {
        var operation = new CountingOperation(finishAfter: 3);
        var completions = new List<long>();
        operation.Completed += _ => completions.Add(Clock.FrameCount);

        AssetManager.StartOperation(operation);
        Assert.Equal(["start:Processing"], operation.Steps);
        // Five frames for an operation that needs three: the two spare frames would reveal updates
        // after completion.
        Host.RunFrames(5);

        Assert.Equal(["start:Processing", "update", "update", "update"], operation.Steps);
        Assert.Equal([3L], completions);
        var late = 0;
        // A handler added after the end is called at once, so late subscribers don't miss the
        // completion.
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
        Assert.Null(operation.PackageName);
    }

    [Fact]
    public void A_routine_waiting_on_an_operation_resumes_after_it_ends()
    {
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var operation = new CountingOperation(finishAfter: 2);
        AssetManager.StartOperation(TestPackage.Name, operation);

        waiter.StartRoutine(waiter.WaitFor(operation));
        // After one frame the operation has made one of its two updates, so the routine must still
        // be waiting.
        Host.RunFrames(1);
        Assert.Equal(["before"], waiter.Seen);
        Host.RunFrames(2);

        Assert.Equal(["before", "after:Succeed"], waiter.Seen);
        Assert.Equal(TestPackage.Name, operation.PackageName);
    }

    [Fact]
    public void Abort_calls_the_abort_step_and_ends_the_operation_as_failed()
    {
        // This operation doesn't finish by itself, so the end seen below comes from Abort.
        var operation = new CountingOperation();
        AssetManager.StartOperation(operation);
        Host.RunFrames(1);

        operation.Abort();
        // These frames would add further "update" entries if an aborted operation were still being
        // stepped.
        Host.RunFrames(2);

        Assert.Equal(["start:Processing", "update", "abort"], operation.Steps);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("aborted", operation.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_operation_that_throws_fails_alone_and_the_others_go_on()
    {
        var broken = new CountingOperation(throwInUpdate: true);
        // It needs two updates while the other throws in its first, so success here means stepping
        // went on in the frames after the exception.
        var healthy = new CountingOperation(finishAfter: 2);
        AssetManager.StartOperation(broken);
        AssetManager.StartOperation(healthy);

        Host.RunFrames(3);

        Assert.Equal(OperationStatus.Failed, broken.Status);
        Assert.Contains("broken step", broken.Error, StringComparison.Ordinal);
        Assert.Equal(OperationStatus.Succeed, healthy.Status);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("broken step", StringComparison.Ordinal));
    }
}
