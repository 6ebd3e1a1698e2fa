namespace LauncherApp;

/// <summary>The launcher's own command-line options, beside the desktop host's.</summary>
public sealed record LauncherOptions
{
    public const string Usage = "launcher options: --resources=FOLDER (packaged resources)  --data=FOLDER (persistent data)";

    /// <summary>Folder of the packaged resources; beside the executable by default.</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>The persistent data folder; the user's data folder by default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Reads the arguments the desktop host left; anything else is a usage error.</summary>
    public static LauncherOptions Parse(IEnumerable<string> args)
    {
        var options = new LauncherOptions();
        foreach (var arg in args)
        {
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var (name, value) = eq < 0 ? (arg, "") : (arg[..eq], arg[(eq + 1)..]);
            options = name switch
            {
                "--resources" => options with { ResourcesFolder = Folder(name, value) },
                "--data" => options with { DataFolder = Folder(name, value) },
                _ => throw new ArgumentException($"unknown option '{arg}'. {Usage}"),
            };
        }
        return options;
    }

    private static string Folder(string name, string value)
        => value.Length > 0 ? value : throw new ArgumentException($"{name} needs a folder ({name}=FOLDER).");
}
