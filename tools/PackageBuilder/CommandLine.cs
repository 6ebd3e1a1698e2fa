/*
 * Splits the arguments into a command word and named values, reporting each mistake as a
 * UsageException, which BuilderCommands.Run turns into the usage text and exit code 2.
 */
namespace PackageBuilder;

/// <summary>A command word followed by "--name value" pairs.</summary>
internal sealed class CommandLine
{
    private readonly Dictionary<string, string> _values;

    private CommandLine(string command, Dictionary<string, string> values)
    {
        Command = command;
        _values = values;
    }

    public string Command { get; }

    public static CommandLine Parse(string[] args)
    {
        if (args.Length == 0)
        {
            throw new UsageException("no command given");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Takes name and value together, so a value may itself start with "--": after "--out --x",
        // the name "out" holds "--x".
        for (var i = 1; i < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new UsageException($"expected \"--name value\" at \"{args[i]}\"");
            }

            if (!values.TryAdd(args[i][2..], args[i + 1]))
            {
                throw new UsageException($"{args[i]} is given twice");
            }
        }
        return new CommandLine(args[0], values);
    }

    /// <summary>
    /// An empty value counts as missing here, whereas Optional returns it unchanged and gives null
    /// when the name was not passed.
    /// </summary>
    public string Require(string name) =>
        _values.TryGetValue(name, out var value) && value.Length > 0 ? value : throw new UsageException($"--{name} is missing");

    public string? Optional(string name) => _values.GetValueOrDefault(name);
}

internal sealed class UsageException(string message) : Exception(message);
