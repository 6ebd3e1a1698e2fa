using System.Text.Json.Nodes;
using Assets.Format;
using Demo.Publishing;
using LauncherHarness;

namespace Reliability.Kill;

/// <summary>
/// A version of the sample package after the hosts' newer one, built by the package builder with the
/// key the launcher trusts: the shipped content plus data files of random bytes, each in a bundle of
/// its own, so that an update streams in file by file for long enough to be killed midway. The
/// version service names it, with no update notice, so a headless launch downloads it unasked.
/// </summary>
internal sealed class LargeUpdate
{
    private const string DataFolder = "Assets/MainPackage/Data";

    private LargeUpdate(string version, IReadOnlyList<string> files)
    {
        Version = version;
        Files = files;
    }

    public string Version { get; }

    /// <summary>The bundle files an installation of the built-in version downloads for it.</summary>
    public IReadOnlyList<string> Files { get; }

    public static LargeUpdate Publish(SampleHosts hosts, Random random, int dataFiles)
    {
        var data = hosts.Data;
        var version = SamplePublisher.NextVersion(data.Versions.Newer);
        SamplePublisher.PublishChanged(LauncherBuild.Current, RepositoryPaths.Current, data.Layout, data.HostRoot, Path.Combine(hosts.Folder, "work"),
            version, content => AddDataFiles(content, random, dataFiles));
        data.NameVersion(version, notice: null);
        return new LargeUpdate(version, data.UpdateBundles(version));
    }

    private static void AddDataFiles(string content, Random random, int count)
    {
        var rulesPath = Path.Combine(content, PackageFileNames.RulesFile);
        var rules = JsonNode.Parse(File.ReadAllText(rulesPath))!.AsObject();
        var bundles = rules["bundles"]!.AsArray();
        Directory.CreateDirectory(Path.Combine(content, DataFolder));
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[random.Next(100_000, 700_000)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, DataFolder, $"{i}.bin"), bytes);
            bundles.Add(new JsonObject { ["name"] = $"data{i}", ["include"] = new JsonArray($"{DataFolder}/{i}.bin") });
        }
        File.WriteAllText(rulesPath, rules.ToJsonString());
    }
}
