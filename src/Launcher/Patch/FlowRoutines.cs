using System.Collections;
using Engine;
using Engine.States;
using FirstPackage.Manager;
using FirstPackage.Model;

namespace FirstPackage.PatchLogic;

/// <summary>
/// The step routines of one patch flow, started on the scene-change manager. The offline restart ends
/// those still running before it starts the new flow, so that flow is the only one: a routine of the
/// old flow that went on would report into the new one, as a failed download's retry rule restarting
/// it a second time, each restart then entering every state of the new flow again.
/// </summary>
internal sealed class FlowRoutines
{
    private readonly List<StepRoutine> _running = [];
    private int _generation;

    /// <summary>Starts a routine of the flow whose operation owns the machine; states run on a machine of their own start theirs on the manager alone.</summary>
    public static void Start(StateMachine machine, IEnumerator steps)
    {
        if (machine.Owner is PatchOperation operation)
        {
            operation.Routines.Start(steps);
        }
        else
        {
            SceneSingleton<SceneChangeManager>.Instance.StartRoutine(steps);
        }
    }

    public void Start(IEnumerator steps)
    {
        var generation = _generation;
        // The engine runs the first step inside this call, and that step may itself end the flow.
        var routine = SceneSingleton<SceneChangeManager>.Instance.StartRoutine(steps);
        _running.RemoveAll(r => r.IsDone);
        if (generation != _generation)
        {
            routine.Dispose();
        }
        else if (!routine.IsDone)
        {
            _running.Add(routine);
        }
    }

    /// <summary>Ends every routine of the flow that is still running, also the one whose step asks for it.</summary>
    public void EndAll()
    {
        _generation++;
        var running = _running.ToArray();
        _running.Clear();
        foreach (var routine in running)
        {
            routine.Dispose();
        }
    }
}
