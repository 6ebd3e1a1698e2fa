namespace Engine.Routines;

/// <summary>Resumes every running step routine once per frame, in the order they were started.</summary>
internal static class RoutineScheduler
{
    private static readonly List<StepRoutine> Running = [];

    public static int Count => Running.Count;

    public static void Add(StepRoutine routine) => Running.Add(routine);

    public static void Remove(StepRoutine routine) => Running.Remove(routine);

    public static void ResumeAll()
    {
        // Routines started during this pass already ran their first step; they wait for the next frame.
        foreach (var routine in Running.ToArray())
        {
            routine.Resume();
        }
    }

    public static void Reset()
    {
        foreach (var routine in Running.ToArray())
        {
            routine.Dispose();
        }
        Running.Clear();
    }
}
