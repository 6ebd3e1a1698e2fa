using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Launcher.App.Tests;

/// <summary>The built executable in its own output folder, where its resources and built-in package lie beside it.</summary>
internal static class LauncherProcess
{
    /// <summary>The executable's output folder, the same configuration as these tests.</summary>
    public static string Output { get; } = AppContext.BaseDirectory.Replace(
        Path.Combine("tests", "Launcher.App.Tests"), Path.Combine("src", "Launcher.App"), StringComparison.Ordinal);

    /// <summary>Runs the launcher with the arguments and waits for its end.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(Output, "FirstPackageLauncher")) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without an X server the window still opens, on SDL's offscreen driver.
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the launcher did not end");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Changes a JSON object file, such as a copy of the shipped settings, in place.</summary>
    public static void EditJson(string path, Action<JsonObject> edit)
    {
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }
}
