using System.Globalization;
using Engine;

namespace FirstPackage;

/// <summary>The step lines' text: a format whose {0} takes the seconds since start-up.</summary>
internal static class StepLine
{
    /// <summary>
    /// Builds a step line from a format whose {0} takes the seconds since start-up; {1} and onwards take
    /// <paramref name="values"/>. The seconds are written as a float in its general form with at most
    /// seven significant digits (12.5, 1234.568), in the current culture.
    /// </summary>
    public static string Format(string format, params object?[] values)
    {
        var args = new object?[values.Length + 1];
        args[0] = SecondsText(Clock.SecondsSinceStartup);
        values.CopyTo(args, 1);
        return string.Format(CultureInfo.CurrentCulture, format, args);
    }

    /// <summary>A float in the step lines' form: general format, at most seven significant digits, current culture.</summary>
    public static string SecondsText(float seconds) => seconds.ToString("G7", CultureInfo.CurrentCulture);
}
