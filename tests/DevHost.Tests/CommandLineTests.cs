/*
 * Checks how CommandLine.Parse builds DevHostOptions from arguments and a JSON configuration file.
 * Switches win over the file, and settings named in neither keep their defaults. Input that cannot
 * be used, from either source, ends in an ArgumentException with a message.
 */
using DevHost.Configuration;
using DevHost.Faults;

namespace DevHost.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    [Fact]
    public void Reads_the_data_folders_configuration_and_lets_switches_override_it()
    {
        _data.Write(CommandLine.ConfigFileName, """
            {
              // comments are allowed
              "ports": { "service": 5080, "main": 5082 },
              "version": { "encrypt": true },
              "geolocation": { "country": "HK" },
              "faults": [ { "host": "fallback", "kind": "status", "status": 500, "times": 1 } ]
            }
            """);

        // The main port and encryption are set in both places, so the switches must win: 5082
        // becomes 6000, while the service port stays 5080. The relative secrets path is resolved
        // against the second argument, not the data folder.
        CommandLine command = CommandLine.Parse(["--data", _data.Path, "--main-port", "6000", "--plain", "--fallback-off", "--secrets", "s.json"], "/somewhere");

        DevHostOptions options = command.Options;
        Assert.Equal(_data.Path, options.DataFolder);
        // The comparison is by value, so ports that were set nowhere must equal their defaults
        // too.
        Assert.Equal(new HostPorts { Service = 5080, Main = 6000 }, options.Ports);
        Assert.False(options.Version.Encrypt);
        Assert.Equal("HK", options.Geolocation.Country);
        Assert.False(options.Hosts.Fallback);
        Assert.True(options.Hosts.Main);
        Assert.Equal("/somewhere/s.json", options.SecretsFile);
        Assert.Equal(FaultKind.Status, Assert.Single(options.Faults).Kind);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--main-port")]
    [InlineData("--main-port", "70000")]
    [InlineData("--main-port", "-1")]
    [InlineData("--encrypt", "--plain")]
    [InlineData("--config", "absent.json")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args, _data.Path));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    /// <summary>
    /// The cases are a misspelt member, a member the file may not set, JSON that breaks off, and
    /// valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"ports":{"servic":1}}""")]
    [InlineData("""{"dataFolder":"x"}""")]
    [InlineData("""{"version":""")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void A_bad_configuration_file_is_refused_naming_the_file(string config)
    {
        string path = _data.Write("other.json", config);

        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--config", path], _data.Path));

        Assert.Contains(path, error.Message);
    }

    public void Dispose() => _data.Dispose();
}
