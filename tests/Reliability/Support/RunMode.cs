using System.Globalization;

namespace Reliability.Support;

/// <summary>
/// How hard the suite pushes: the short form by default (what CI runs with every test command),
/// the full form when RELIABILITY_FULL=1. RELIABILITY_SEED replays the generators from another seed.
/// </summary>
public static class RunMode
{
    public static bool Full { get; } = Environment.GetEnvironmentVariable("RELIABILITY_FULL") == "1";

    /// <summary>The seed every generator starts from; printed with each failure so that a case can be replayed.</summary>
    public static int Seed { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("RELIABILITY_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : 20240601;

    /// <summary>Generated inputs per fuzzed input kind.</summary>
    public static int FuzzCases => Full ? 3000 : 300;

    /// <summary>Kills of the child process per kill test.</summary>
    public static int Kills => Full ? 120 : 4;

    /// <summary>Picks the short or the full figure.</summary>
    public static int Pick(int shortForm, int fullForm) => Full ? fullForm : shortForm;
}
