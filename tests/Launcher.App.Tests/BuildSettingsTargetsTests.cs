/*
 * Runs the real GenerateBuildSettings target through "dotnet msbuild" and checks the JSON it
 * writes or the error it gives. Build writes a tiny project into a temporary folder, imports the
 * repository's targets file and returns the exit code with the output; GeneratedValue then reads
 * one key of the result. A test that needs a settings file must write it before calling Build.
 * xUnit makes a new instance per test case, so no two cases share a folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Launcher.App.Tests;

/// <summary>The build step that writes the packaged build settings, run by MSBuild on a project of its own.</summary>
public sealed class BuildSettingsTargetsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("build-settings-").FullName;

    private string SettingsFile => Path.Combine(_folder, "build-settings.local.json");

    private string Generated => Path.Combine(_folder, "obj", "BuildSettings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string TargetsFile()
    {
        // Climbs from the test output until a folder holds Launcher.slnx. Parent is null at the
        // drive's root, which ends the search with an exception instead of a loop.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Launcher.slnx")))
        {
            folder = folder.Parent ?? throw new InvalidOperationException("the repository root was not found above the test output");
        }
        return Path.Combine(folder.FullName, "src", "Launcher.App", "BuildSettings.targets");
    }

    private (int Code, string Output) Build(params string[] properties)
    {
        var project = Path.Combine(_folder, "probe.proj");
        // The intermediate path is relative to the project, so the result lands in obj below the
        // temporary folder. The demo secrets path names a file that is not created here, which
        // keeps such values out of the result.
        File.WriteAllText(project, $"""
            <Project>
              <PropertyGroup>
                <IntermediateOutputPath>obj/</IntermediateOutputPath>
                <BuildSettingsFile>{SettingsFile}</BuildSettingsFile>
                <DemoSecretsFile>{Path.Combine(_folder, "no-demo-secrets.json")}</DemoSecretsFile>
              </PropertyGroup>
              <Import Project="{TargetsFile()}" />
            </Project>
            """);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        foreach (var arg in (string[])["msbuild", project, "-t:GenerateBuildSettings", "-nologo", "-v:m", .. properties])
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could block for good once
        // the child fills a pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "MSBuild did not end");
        return (process.ExitCode, output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
    }

    private string GeneratedValue(string key)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Generated));
        return json.RootElement.GetProperty(key).GetString()!;
    }

    /// <summary>
    /// In MSBuild %3B and %25 are escapes for a semicolon and a percent sign. "50%off" holds no
    /// valid escape, yet a bare percent sign is refused as well.
    /// </summary>
    [Theory]
    [InlineData("ab%3Bcd")]
    [InlineData("ab%25cd")]
    [InlineData("50%off")]
    public void A_property_holding_a_percent_or_a_semicolon_is_refused_with_an_error_naming_the_settings_file(string salt)
    {
        var (code, output) = Build($"-p:BuildRequestSignSalt={salt}");

        Assert.NotEqual(0, code);
        // MSBuild's "file : error" form points the reader at the settings file, the place where
        // such a value can be written.
        Assert.Contains($"{SettingsFile} : error", output, StringComparison.Ordinal);
        Assert.Contains("BuildRequestSignSalt", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Generated));
    }

    [Fact]
    public void The_settings_file_keeps_every_character_and_a_plain_property_is_carried_unchanged()
    {
        // The same characters must survive when they come from the file. PayloadKeyText is set
        // here too, so that the property given below is seen to win over it.
        File.WriteAllText(SettingsFile, """{ "RequestSignSalt": "ab%3Bcd;%25,x", "PayloadKeyText": "from the file" }""");

        var (code, output) = Build("-p:BuildPayloadKeyText=key+text=1/2");

        // The build's output serves as the failure message, so a broken target explains itself in
        // the test log.
        Assert.True(code == 0, output);
        Assert.Equal("ab%3Bcd;%25,x", GeneratedValue("RequestSignSalt"));
        Assert.Equal("key+text=1/2", GeneratedValue("PayloadKeyText"));
    }
}
