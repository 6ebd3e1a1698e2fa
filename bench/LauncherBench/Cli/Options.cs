/*
 * Turns the arguments into a command word and a map from names to values, which the lookups read.
 * Parse checks only the shape, so unknown names pass unnoticed. A missing or malformed value
 * throws UsageException only when Text or Number asks for it.
 */
using System.Globalization;

namespace LauncherBench.Cli;

/// <summary>A command word followed by "--name value" pairs and bare "--switch" flags.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string?> _values;

    private Options(string command, Dictionary<string, string?> values)
    {
        Command = command;
        _values = values;
    }

    public string Command { get; }

    public static Options Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException("no command given");
        }

        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 1; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"expected \"--name\" at \"{args[i]}\"");
            }

            // Only a leading "--" marks a name, so "--n -5" stores "-5", while "--a --b" stores
            // null for both.
            var hasValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (!values.TryAdd(args[i][2..], hasValue ? args[i + 1] : null))
            {
                throw new UsageException($"{args[i]} is given twice");
            }

            if (hasValue)
            {
                // Steps past the value, which would otherwise fail the "--" check.
                i++;
            }
        }
        return new Options(args[0], values);
    }

    public string Text(string name) =>
        _values.GetValueOrDefault(name) is { Length: > 0 } value ? value : throw new UsageException($"--{name} is missing");

    public string? OptionalText(string name) => _values.GetValueOrDefault(name);

    /// <summary>
    /// Tests presence alone: "--quiet no" still counts as set.
    /// </summary>
    public bool Flag(string name) => _values.ContainsKey(name);

    /// <summary>
    /// A bare "--name" stores null and so yields the fallback too.
    /// </summary>
    public int Number(string name, int fallback)
    {
        if (_values.GetValueOrDefault(name) is not { } text)
        {
            return fallback;
        }

        // NumberStyles.None admits digits only, so "+5", " 5", "0" and anything above int.MaxValue
        // throw.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"--{name} needs a whole number above 0, not \"{text}\"");
    }
}

public sealed class UsageException(string message) : Exception(message);
