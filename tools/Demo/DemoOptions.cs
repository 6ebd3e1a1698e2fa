namespace Demo;

/// <summary>What the demo is asked for on its command line; options it does not know go to the launcher.</summary>
public sealed record DemoOptions
{
    public const string Usage = """
        usage: ./run-demo [--reset] [--offline] [--overseas] [--full-speed] [--state=DIR] [launcher options]
          --reset        forget the earlier runs: consent, server group, versions and the download cache
          --offline      both resource hosts refuse connections: the launcher restarts offline with its built-in version
          --overseas     the geolocation service places the user abroad (asked on a first run, or after --reset)
          --full-speed   answer at full loopback speed (by default the version answer is held 1.5 s and the update
                         paced, so the loading text and the download's progress can be seen)
          --state=DIR    keep the demo's state (DevHost's data, the launcher's persistent folder) in DIR, not artifacts/demo
          launcher options, passed on: --size=WIDTHxHEIGHT --screenshot=FILE.png --screenshot-frame=N
                         --quit-after-screenshot --frames=N --headless
        """;

    public bool Reset { get; init; }

    public bool Offline { get; init; }

    public bool Overseas { get; init; }

    public bool FullSpeed { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Where the demo keeps its state; null for artifacts/demo in the repository.</summary>
    public string? StateFolder { get; init; }

    /// <summary>Arguments for the launcher's desktop host.</summary>
    public IReadOnlyList<string> LauncherArguments { get; init; } = [];

    public static DemoOptions Parse(IEnumerable<string> args)
    {
        var options = new DemoOptions();
        var passed = new List<string>();
        foreach (var arg in args)
        {
            options = arg switch
            {
                "--reset" => options with { Reset = true },
                "--offline" => options with { Offline = true },
                "--overseas" => options with { Overseas = true },
                "--full-speed" => options with { FullSpeed = true },
                "--help" or "-h" => options with { ShowHelp = true },
                _ when arg.StartsWith("--state", StringComparison.Ordinal) => options with { StateFolder = StateFolderOf(arg) },
                _ when arg.StartsWith("--", StringComparison.Ordinal) => Pass(options, passed, arg),
                _ => throw new ArgumentException($"unexpected argument \"{arg}\"\n{Usage}"),
            };
        }
        return options with { LauncherArguments = passed };
    }

    private static string StateFolderOf(string arg)
        => arg.StartsWith("--state=", StringComparison.Ordinal) && arg.Length > "--state=".Length
            ? Path.GetFullPath(arg["--state=".Length..])
            : throw new ArgumentException($"--state needs a folder (--state=DIR)\n{Usage}");

    private static DemoOptions Pass(DemoOptions options, List<string> passed, string arg)
    {
        // The demo owns the data folder; a launcher option that names another would split the demo's state in two.
        if (arg.StartsWith("--data", StringComparison.Ordinal) || arg.StartsWith("--resources", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{arg.Split('=')[0]} is set by the demo itself\n{Usage}");
        }
        passed.Add(arg);
        return options;
    }
}
