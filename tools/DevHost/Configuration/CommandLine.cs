/*
 * Turns the executable's arguments into a CommandLine record in one pass: Parse sorts the
 * arguments into values and flags, loads a configuration file through ReadConfig, then lays the
 * switches over what the file gave. The order matters, because --data decides which folder's
 * devhost.json is read when --config is absent. Mistakes in switches, ports or the file's JSON
 * surface as ArgumentException with a message for the user. Nothing is started or written here;
 * the caller acts on UrlsFile, Quiet and ShowHelp.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevHost.Configuration;

/// <summary>What the command line asks for: the options to start with, plus what only the executable does.</summary>
public sealed record CommandLine(DevHostOptions Options, string? UrlsFile, bool Quiet, bool ShowHelp)
{
    public const string ConfigFileName = "devhost.json";

    public const string Usage = """
        DevHost: loopback version service, geolocation service, resource hosts and sinks.

        Usage: DevHost [options]
          --data DIR            folder served from (default: the current folder); its devhost.json is read when present
          --config FILE         configuration file to read instead of DIR/devhost.json
          --secrets FILE        demo secrets file (default: demo-secrets.json beside DevHost)
          --service-port N      version service, sinks and control endpoint (0 = any free port)
          --geo-port N          geolocation service
          --main-port N         main resource host
          --fallback-port N     fallback resource host
          --country CODE        the geolocation answer's country
          --encrypt | --plain   version records encrypted or plain
          --geo-off | --main-off | --fallback-off
                                start with that host switched off (its port refuses connections)
          --urls-file FILE      write the bound URLs there as JSON once every host listens
          --quiet               no request log
          --help                this text
        Command-line values override the configuration file.
        """;

    /// <summary>
    /// Each of these takes the argument after it. A switch added here must also be read in Parse,
    /// or it is accepted and has no effect.
    /// </summary>
    private static readonly string[] ValueSwitches =
        ["--data", "--config", "--secrets", "--service-port", "--geo-port", "--main-port", "--fallback-port", "--country", "--urls-file"];

    /// <summary>
    /// Names come from nameof, so a rename in DevHostOptions carries over; ReadConfig compares them
    /// without regard to case, so "dataFolder" matches DataFolder.
    /// </summary>
    private static readonly string[] NotInFile = [nameof(DevHostOptions.DataFolder), nameof(DevHostOptions.Log)];

    private static readonly string[] FlagSwitches =
        ["--encrypt", "--plain", "--geo-off", "--main-off", "--fallback-off", "--quiet", "--help"];

    /// <summary>Reads the arguments and the configuration file; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, string currentFolder)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (FlagSwitches.Contains(arg))
            {
                flags.Add(arg);
            }
            else if (ValueSwitches.Contains(arg))
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{arg} needs a value");
                }

                // The next argument is taken whatever it looks like, so "--data --quiet" names a
                // folder "--quiet" and sets no flag. A repeated switch keeps its last value.
                values[arg] = args[++i];
            }
            else
            {
                throw new ArgumentException($"unknown option {arg} (see --help)");
            }
        }

        // Checked after the loop, so the order of the two flags makes no difference.
        if (flags.Contains("--encrypt") && flags.Contains("--plain"))
        {
            throw new ArgumentException("--encrypt and --plain exclude each other");
        }

        // Relative paths on the command line resolve against currentFolder; an absolute path stays
        // as it is.
        string data = Path.GetFullPath(values.GetValueOrDefault("--data", "."), currentFolder);
        DevHostOptions options = ReadConfig(values.TryGetValue("--config", out string? config) ? Path.GetFullPath(config, currentFolder) : null, data);
        // Members not named here keep the file's value. The --*-off flags can only switch a host
        // off: one that the file switched off stays off. For encryption, a file saying true with
        // --plain gives false || (true && false) = false, and --encrypt gives true whatever the
        // file says. A secrets path from the file is passed on unresolved.
        options = options with
        {
            DataFolder = data,
            SecretsFile = values.TryGetValue("--secrets", out string? secrets) ? Path.GetFullPath(secrets, currentFolder) : options.SecretsFile,
            Ports = options.Ports with
            {
                Service = Port(values, "--service-port", options.Ports.Service),
                Geolocation = Port(values, "--geo-port", options.Ports.Geolocation),
                Main = Port(values, "--main-port", options.Ports.Main),
                Fallback = Port(values, "--fallback-port", options.Ports.Fallback),
            },
            Hosts = options.Hosts with
            {
                Geolocation = options.Hosts.Geolocation && !flags.Contains("--geo-off"),
                Main = options.Hosts.Main && !flags.Contains("--main-off"),
                Fallback = options.Hosts.Fallback && !flags.Contains("--fallback-off"),
            },
            Version = options.Version with
            {
                Encrypt = flags.Contains("--encrypt") || (options.Version.Encrypt && !flags.Contains("--plain")),
            },
            Geolocation = options.Geolocation with
            {
                Country = values.TryGetValue("--country", out string? country) ? country : options.Geolocation.Country,
            },
        };
        // --help is only reported, so a bad option or configuration file still throws before the
        // caller can show the help text.
        return new CommandLine(options, values.TryGetValue("--urls-file", out string? urls) ? Path.GetFullPath(urls, currentFolder) : null, flags.Contains("--quiet"), flags.Contains("--help"));
    }

    private static DevHostOptions ReadConfig(string? explicitPath, string dataFolder)
    {
        // Only a file named with --config must exist; a missing devhost.json in the data folder
        // means the defaults.
        string path = explicitPath ?? Path.Combine(dataFolder, ConfigFileName);
        if (!File.Exists(path))
        {
            return explicitPath is null ? new DevHostOptions() : throw new ArgumentException($"configuration file {path} does not exist");
        }

        try
        {
            var documentOptions = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            // AsObject throws InvalidOperationException for an array or a plain value, which the
            // first catch below rewords. The ArgumentExceptions thrown inside this block match
            // neither catch and pass through unchanged.
            JsonObject root = JsonNode.Parse(File.ReadAllText(path), documentOptions: documentOptions)?.AsObject()
                ?? throw new ArgumentException($"configuration file {path} holds JSON null");

            // The strict reading skips members that exist in code but not in the file's form; name them instead.
            if (root.Select(member => member.Key).FirstOrDefault(key => NotInFile.Contains(key, StringComparer.OrdinalIgnoreCase)) is { } misplaced)
            {
                throw new ArgumentException($"configuration file {path}: {misplaced} is not set in the file (the data folder comes from --data)");
            }

            // DevHostJson.Options disallows unknown members, so a misspelt name ends as a
            // JsonException and is reported with the file's path.
            return root.Deserialize<DevHostOptions>(DevHostJson.Options)
                ?? throw new ArgumentException($"configuration file {path} holds JSON null");
        }
        catch (InvalidOperationException e)
        {
            throw new ArgumentException($"configuration file {path} is not a JSON object", e);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"configuration file {path} is not valid: {e.Message}", e);
        }
    }

    private static int Port(Dictionary<string, string> values, string name, int fallback)
    {
        if (!values.TryGetValue(name, out string? text))
        {
            return fallback;
        }

        // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse, as does a
        // number too large for int. "0" and "65535" pass; "65536" parses but fails the range test.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            ? port
            : throw new ArgumentException($"{name} needs a port from 0 to 65535, not {text}");
    }
}
