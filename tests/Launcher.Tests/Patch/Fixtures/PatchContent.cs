using PackageBuilder;

namespace Launcher.Tests.Patch.Fixtures;

/// <summary>
/// The package "MainPackage" as a developer builds it: a content folder with a rules file, a signing
/// key pair, and versions built by the package builder into an output folder. Each version changes
/// the text bundle only (whose text names the version), so a newer version has exactly one bundle to fetch.
/// </summary>
internal sealed class PatchContent
{
    public const string PackageName = "MainPackage";
    public const string PreloadedText = "Assets/MainPackage/Texts/notes.txt";

    /// <summary>Carried by both bundles: the hot-update list first, then the text.</summary>
    public const string BothBundlesTag = "Both";

    private const string Rules = """
        {
          "package": "MainPackage",
          "bundles": [
            { "name": "hotupdate", "include": ["Assets/MainPackage/HotUpdateDLLs/**"], "tags": ["Both"] },
            { "name": "texts", "include": ["Assets/MainPackage/Texts/*"], "tags": ["Preload", "Both"] }
          ]
        }
        """;

    private readonly string _content;
    private readonly string _privateKey;

    public PatchContent(string folder)
    {
        ContentRoot = Path.Combine(folder, "content");
        _content = Path.Combine(ContentRoot, PackageName);
        Output = Path.Combine(folder, "versions");
        _privateKey = Path.Combine(folder, "signing.pem");
        Directory.CreateDirectory(_content);
        File.WriteAllText(Path.Combine(_content, "package-rules.json"), Rules);
        Write("Assets/MainPackage/HotUpdateDLLs/MetaDataDllToLoad.txt", "a.dll.bytes");
        Run("keygen", "--private", _privateKey, "--public", _privateKey + ".pub");
        PublicKey = File.ReadAllText(_privateKey + ".pub").Trim();
    }

    /// <summary>The folder of content folders, one per package, as editor simulation reads them.</summary>
    public string ContentRoot { get; }

    public string Output { get; }

    public string PublicKey { get; }

    /// <summary>Builds a version whose preloaded text names it, unless it is built already; returns the version's folder.</summary>
    public string Build(string version, byte? webKey = null)
    {
        var folder = Path.Combine(Output, version);
        if (Directory.Exists(folder))
        {
            return folder;
        }
        Write(PreloadedText, "notes of " + version);
        string[] args = ["build", "--content", _content, "--out", Output, "--version", version, "--key", _privateKey];
        Run(webKey is { } key ? [.. args, "--web-key", key.ToString(System.Globalization.CultureInfo.InvariantCulture)] : args);
        return folder;
    }

    /// <summary>Copies a built version's files into a folder (a built-in copy, or a host's version folder).</summary>
    public void CopyVersion(string version, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(Path.Combine(Output, version)))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    private void Write(string location, string text)
    {
        var path = Path.Combine(_content, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Run(params string[] args)
    {
        var error = new StringWriter();
        Assert.True(BuilderCommands.Run(args, TextWriter.Null, error) == 0, error.ToString());
    }
}
