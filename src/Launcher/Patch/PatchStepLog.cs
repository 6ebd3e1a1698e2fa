namespace FirstPackage.PatchLogic;

/// <summary>The patch flow's step lines: a format whose {0} is the seconds since start-up, through the shared step log.</summary>
internal static class PatchStepLog
{
    public static void Write(string format, params object?[] values) => StepLog.Write(StepLine.Format(format, values));
}
