using System.Collections;
using Engine.Routines;

namespace Engine;

/// <summary>
/// A resumable routine written as an iterator. Each yielded value says what to wait for:
/// null for the next frame, an <see cref="IEnumerator"/> to run nested, or an <see cref="IWaitable"/>
/// (operation, request, routine, condition) tested once per frame. Disposing the routine runs the
/// cleanup (finally blocks) of every iterator it is inside.
/// </summary>
public sealed class StepRoutine : IWaitable, IDisposable
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Component? _host;
    private IWaitable? _waitingFor;

    internal StepRoutine(IEnumerator steps, Component? host)
    {
        _stack.Push(steps);
        _host = host;
    }

    public bool IsDone { get; private set; }

    /// <summary>The error that ended the routine, if one did.</summary>
    public Exception? Fault { get; private set; }

    public void Dispose()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        DisposeStack();
        Finish();
    }

    internal void Begin()
    {
        RoutineScheduler.Add(this);
        Step();
    }

    /// <summary>Called once per frame by the scheduler.</summary>
    internal void Resume()
    {
        if (IsDone || (_waitingFor is not null && !_waitingFor.IsDone))
        {
            return;
        }
        Step();
    }

    private void Step()
    {
        _waitingFor = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (IsDone)
            {
                // The routine disposed itself (or its host) from inside its own step.
                return;
            }
            if (!moved)
            {
                (_stack.Pop() as IDisposable)?.Dispose();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    Finish();
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWaitable waitable:
                    _waitingFor = waitable;
                    return;
                default:
                    return;
            }
        }
    }

    private void Fail(Exception e)
    {
        Fault = e;
        IsDone = true;
        _stack.Pop();
        DisposeStack();
        Finish();
        var where = _host is null ? "" : $" on {_host.GetType().FullName} '{_host.Name}'";
        UnhandledFaults.Catch(e, () => $"Step routine{where} ended with an error: {e}");
    }

    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            try
            {
                (_stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                UnhandledFaults.Catch(e, () => $"Step routine cleanup failed: {e}");
            }
        }
    }

    private void Finish()
    {
        RoutineScheduler.Remove(this);
        _host?.RoutineEnded(this);
    }
}
