using System.Globalization;

namespace LauncherBench.Suite;

/// <summary>
/// One printed line per measure: what was measured, the median figures side by side, and the goal
/// with whether this run met it. Lines are printed as soon as each measure ends.
/// </summary>
public static class ResultLine
{
    public static void Print(string measure, string figures, string? goal = null, bool? met = null)
    {
        var verdict = goal is null ? "" : met is null ? $"  [goal {goal}]" : $"  [goal {goal}: {(met == true ? "met" : "MISSED")}]";
        Console.WriteLine($"{measure,-48} {figures}{verdict}");
    }

    public static void Skip(string measure, string why) => Console.WriteLine($"{measure,-48} not measured: {why}");

    public static string Seconds(double seconds) => seconds >= 1
        ? seconds.ToString("0.000 s", CultureInfo.InvariantCulture)
        : Milliseconds(seconds * 1000);

    public static string Milliseconds(double ms) => ms < 1
        ? (ms * 1000).ToString("0.0 µs", CultureInfo.InvariantCulture)
        : ms.ToString(ms < 10 ? "0.00 ms" : "0.0 ms", CultureInfo.InvariantCulture);

    /// <summary>Frame times, close to the 16.67 ms of 60 frames a second, need the second decimal.</summary>
    public static string FrameMilliseconds(double ms) => ms.ToString("0.00 ms", CultureInfo.InvariantCulture);

    public static string Ratio(double ratio) => ratio.ToString("0.00x", CultureInfo.InvariantCulture);

    public static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MiB";

    public static string KiB(long bytes) => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB";

    public static string Rate(long bytes, double seconds) =>
        (bytes / 1048576.0 / seconds).ToString("0", CultureInfo.InvariantCulture) + " MiB/s";

    public static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);
}
