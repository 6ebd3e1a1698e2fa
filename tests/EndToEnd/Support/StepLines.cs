using System.Text.RegularExpressions;

namespace EndToEnd.Support;

/// <summary>The launch's step lines as the log holds them, with the seconds since start-up written as "{0}".</summary>
internal static partial class StepLines
{
    /// <summary>Each log line's message, without its time and level; step lines read "热更{0}，..." whatever their time.</summary>
    public static IReadOnlyList<string> Of(IEnumerable<string> logLines)
        => [.. logLines.Select(line => LinePrefix().Replace(line, "")).Select(message => StepSeconds().Replace(message, "热更{0}，"))];

    /// <summary>Fails unless the lines hold every expected line, in this order (other lines may come between).</summary>
    public static void AssertInOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        var at = 0;
        foreach (var line in expected)
        {
            while (at < lines.Count && lines[at] != line)
            {
                at++;
            }
            Assert.True(at < lines.Count, $"the step line \"{line}\" is missing, or out of order, in:\n{string.Join('\n', lines)}");
            at++;
        }
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[\w+\] ")]
    private static partial Regex LinePrefix();

    [GeneratedRegex(@"^热更[-+0-9.Ee]+，")]
    private static partial Regex StepSeconds();
}
