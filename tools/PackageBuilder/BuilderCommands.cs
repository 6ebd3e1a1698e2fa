/*
 * Turns the command line into one of two actions and an exit code. Run parses the arguments,
 * branches on the command word, reads that command's options and hands the work to PackageWriter
 * or KeyFiles. Success is reported on the output writer and the caught failures on the error
 * writer, where only an argument mistake adds the usage text.
 */
using System.Security.Cryptography;
using Assets.Format;

namespace PackageBuilder;

/// <summary>The tool's commands: build a signed version folder from a content folder, or make a key pair.</summary>
public static class BuilderCommands
{
    public const string Usage = """
        usage:
          PackageBuilder build --content <folder> --out <folder> --version <version> --key <private-key.pem> [--web-key <byte>]
              packs the content folder by its package-rules.json into <out>/<version>/, signed with the key;
              --web-key writes the bundles for the web play mode, each byte XOR-ed with the key byte (0-255, or 0x00-0xff)
          PackageBuilder keygen --private <file.pem> --public <file.txt>
              makes an ECDSA P-256 key pair for development; the public key text goes into the build settings
        """;

    /// <summary>Returns the process exit code: 0 done, 1 failed, 2 wrong arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            var options = CommandLine.Parse(args);
            switch (options.Command)
            {
                case "build":
                    // The option values are read left to right before Build starts, so a missing
                    // one or a bad mask byte ends with code 2 and nothing written.
                    var folder = PackageWriter.Build(options.Require("content"), options.Require("out"), options.Require("version"),
                        options.Require("key"), ParseWebKey(options.Optional("web-key")));
                    output.WriteLine($"built {folder}");
                    return 0;
                case "keygen":
                    KeyFiles.Create(options.Require("private"), options.Require("public"));
                    output.WriteLine($"wrote {options.Require("private")} and {options.Require("public")}");
                    return 0;
                default:
                    throw new UsageException($"unknown command \"{options.Command}\"");
            }
        }
        catch (UsageException e)
        {
            error.WriteLine($"error: {e.Message}");
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            // PackageWriter.Build refuses a bad version name with ArgumentException, so that
            // mistake ends here with 1, not 2.
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static byte? ParseWebKey(string? text)
    {
        if (text is null)
        {
            return null;
        }

        // The prefix picks the number style and is cut off, because HexNumber does not accept it:
        // "0xff" and "255" both give 255, while "ff" and "256" are refused.
        var isHex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        if (byte.TryParse(isHex ? text[2..] : text, isHex ? System.Globalization.NumberStyles.HexNumber : System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var key))
        {
            return key;
        }

        throw new UsageException($"--web-key \"{text}\" is not a byte (0-255 or 0x00-0xff)");
    }
}
