using System.Collections.Concurrent;
using FirstPackage;

namespace Launcher.Tests.Fixtures;

/// <summary>A second crash reporter whose dependency check ends when the test says, and which records what it is told.</summary>
internal sealed class RecordingReporter(TaskCompletionSource<DependencyCheck> check) : ISecondCrashReporter
{
    public ConcurrentQueue<string> Calls { get; } = new();

    public List<(string Key, string Value)> Keys { get; } = [];

    public int ChecksStarted;

    public Task<DependencyCheck> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref ChecksStarted);
        return check.Task;
    }

    public void UseDefaultApp() => Calls.Enqueue("default app");

    public void ReportUncaughtExceptionsAsFatal() => Calls.Enqueue("fatal");

    public void SetCustomKey(string key, string value) => Keys.Add((key, value));
}
