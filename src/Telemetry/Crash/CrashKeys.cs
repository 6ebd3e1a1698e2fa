using Engine;

namespace Telemetry;

/// <summary>
/// The custom keys set for crash reports in this run, in the order they were first set; a key set again
/// takes the new value. The remote reporter sends them with its events, the local one writes them into its files.
/// </summary>
internal static class CrashKeys
{
    private static readonly object Gate = new();
    private static readonly List<string> Order = [];
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);

    static CrashKeys() => World.AddResetHook(Clear);

    public static void Set(string key, string value)
    {
        lock (Gate)
        {
            if (!Values.ContainsKey(key))
            {
                Order.Add(key);
            }
            Values[key] = value;
        }
    }

    public static KeyValuePair<string, string>[] Snapshot()
    {
        lock (Gate)
        {
            return [.. Order.Select(k => KeyValuePair.Create(k, Values[k]))];
        }
    }

    private static void Clear()
    {
        lock (Gate)
        {
            Order.Clear();
            Values.Clear();
        }
    }
}
