using LauncherBench.Data;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// The tools a user would otherwise fetch many files with, on the same list, the same number at a
/// time: each followed by one sync, so that all of them, like the launcher, end with the files on the
/// disk; and aria2c as its users run it by default (a control file per download, no sync).
/// </summary>
public static class PeerDownloads
{
    public const string Wget2 = "wget2 --max-threads=10 + sync";
    public const string Curl = "curl -Z --parallel-max 10 + sync";
    public const string Aria2 = "aria2c -j10 --auto-save-interval=0 + sync";
    public const string Aria2Default = "aria2c -j10";

    /// <param name="withDefaultAria2">Whether aria2c runs as by default too; its control file per download makes it take minutes on many small files.</param>
    public static Hyperfine.Command[] Commands(HostedVersion version, string baseUrl, string folder, bool withDefaultAria2)
    {
        var at = Scale.FilesAtATime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var urls = Path.Combine(folder, "urls.txt");
        File.WriteAllLines(urls, version.Bundles.Select(b => $"{baseUrl}/{b.FileName}"));
        var curlConfig = Path.Combine(folder, "curl.txt");
        File.WriteAllLines(curlConfig, version.Bundles.SelectMany(b => new[] { $"url = \"{baseUrl}/{b.FileName}\"", $"output = \"{b.FileName}\"" }));
        var aria2List = Path.Combine(folder, "aria2.txt");
        version.WriteAria2List(aria2List, baseUrl);
        Hyperfine.Command[] peers =
        [
            Peer(Wget2, folder, "wget2", o => $"wget2 --max-threads={at} -q -i {ChildProcess.Quote(urls)} -P {o} && sync"),
            Peer(Curl, folder, "curl", o => $"curl -Z --parallel-max {at} -s -f --output-dir {o} -K {ChildProcess.Quote(curlConfig)} && sync"),
            Peer(Aria2, folder, "aria2c", o => $"aria2c -j{at} --auto-save-interval=0 -i {ChildProcess.Quote(aria2List)} -d {o} --quiet=true && sync"),
        ];
        return withDefaultAria2
            ? [.. peers, Peer(Aria2Default, folder, "aria2c-default", o => $"aria2c -j{at} -i {ChildProcess.Quote(aria2List)} -d {o} --quiet=true")]
            : peers;
    }

    // Every run starts from an empty folder with no dirty pages left by the run before.
    private static Hyperfine.Command Peer(string name, string folder, string outName, Func<string, string> line)
    {
        var output = ChildProcess.Quote(Path.Combine(folder, outName + "-out"));
        return new Hyperfine.Command(name, $"mkdir -p {output} && {line(output)}", $"rm -rf {output} && sync");
    }
}
