using System.Diagnostics;
using Xunit.Abstractions;

namespace Reliability.Support;

/// <summary>
/// Runs the cases of one fuzzed input on a thread of their own while a watchdog looks on: a case
/// that breaks the check is recorded with what replays it, and a case that runs past its limit
/// fails the test as a hang instead of hanging it.
/// </summary>
public static class FuzzRun
{
    private const int FailuresShown = 5;

    public static async Task EachAsync<T>(Fuzzer fuzzer, int count, Func<Random, T> make, Action<T> check, Func<T, string> describe,
        ITestOutputHelper? output = null, TimeSpan? perCaseLimit = null)
    {
        var limit = perCaseLimit ?? TimeSpan.FromSeconds(10);
        var failures = new List<string>();
        var current = -1;
        var caseStarted = Stopwatch.GetTimestamp();
        var currentInput = "";
        var run = Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var input = make(fuzzer.Case(i));
                currentInput = describe(input);
                Volatile.Write(ref caseStarted, Stopwatch.GetTimestamp());
                Volatile.Write(ref current, i);
                try
                {
                    check(input);
                }
                catch (Exception e)
                {
                    failures.Add(fuzzer.Describe(i, currentInput) + "\n  -> " + e.GetType().FullName + ": " + e.Message);
                }
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        while (!run.IsCompleted)
        {
            await Task.WhenAny(run, Task.Delay(100));
            if (!run.IsCompleted && Stopwatch.GetElapsedTime(Volatile.Read(ref caseStarted)) > limit)
            {
                Assert.Fail($"hang: {fuzzer.Describe(Volatile.Read(ref current), currentInput)} ran past {limit.TotalSeconds} s");
            }
        }
        await run;
        output?.WriteLine($"{fuzzer.Kind}: {count} inputs tried, {failures.Count} broke the contract");
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {count} {fuzzer.Kind} inputs broke the contract:\n" + string.Join("\n", failures.Take(FailuresShown)));
    }

    /// <summary>Text inputs, shown as they are.</summary>
    public static Task EachAsync(Fuzzer fuzzer, int count, Func<Random, string> make, Action<string> check, ITestOutputHelper? output = null,
        TimeSpan? perCaseLimit = null) =>
        EachAsync(fuzzer, count, make, check, text => text, output, perCaseLimit);
}
