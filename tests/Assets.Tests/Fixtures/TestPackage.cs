using Assets.Format;
using PackageBuilder;

namespace Assets.Tests.Fixtures;

/// <summary>
/// A content folder with a rules file, a key pair made by the builder's keygen command, and
/// versions built by the builder's build command, as a developer would make them.
/// </summary>
public sealed class TestPackage
{
    public const string Name = "MainPackage";

    /// <summary>
    /// Tests rely on these rules: three bundles, so changing one text file changes only the "texts"
    /// bundle, and "Preload" covers two of them, "hotupdate" and "texts".
    /// </summary>
    public const string Rules = """
        {
          "package": "MainPackage",
          "bundles": [
            { "name": "hotupdate", "include": ["Assets/MainPackage/HotUpdateDLLs/**"], "tags": ["Preload"] },
            { "name": "scenes", "include": ["Assets/MainPackage/Scenes/*.scene"] },
            { "name": "texts", "include": ["Assets/MainPackage/Texts/*"], "tags": ["Preload", "Texts"] }
          ]
        }
        """;

    public TestPackage(string folder)
    {
        Folder = folder;
        Content = Path.Combine(folder, "content");
        Output = Path.Combine(folder, "versions");
        PrivateKey = Path.Combine(folder, "dev.pem");
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, PackageFileNames.RulesFile), Rules);
        WriteContent("Assets/MainPackage/HotUpdateDLLs/MetaDataDllToLoad.txt", "a.dll.bytes!b.dll.bytes");
        WriteContent("Assets/MainPackage/HotUpdateDLLs/HotUpdateDll/Game.dll.bytes", "MZ pretend image");
        WriteContent("Assets/MainPackage/Scenes/Main.scene", """{"objects":[{"name":"MainRoot"}]}""");
        WriteContent("Assets/MainPackage/Texts/hello.txt", "hello");
        // Build signs with this private key, so the pair has to exist before the first Build. The
        // public half goes to the asset manager's settings and to Open.
        Assert.Equal(0, BuilderCommands.Run(["keygen", "--private", PrivateKey, "--public", PrivateKey + ".pub"], TextWriter.Null, TextWriter.Null));
        PublicKey = File.ReadAllText(PrivateKey + ".pub").Trim();
    }

    public string Folder { get; }
    public string Content { get; }
    public string Output { get; }
    public string PrivateKey { get; }
    public string PublicKey { get; }

    public void WriteContent(string location, string text)
    {
        var path = Path.Combine(Content, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Builds a version with the builder; returns its folder.</summary>
    public string Build(string version, byte? webKey = null)
    {
        var error = new StringWriter();
        string[] args = ["build", "--content", Content, "--out", Output, "--version", version, "--key", PrivateKey];
        if (webKey is { } key)
        {
            args = [.. args, "--web-key", key.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }

        Assert.True(BuilderCommands.Run(args, TextWriter.Null, error) == 0, error.ToString());
        return Path.Combine(Output, version);
    }

    public string ManifestPath(string version, ManifestForm form = ManifestForm.Json) =>
        Path.Combine(Output, version, PackageFileNames.Manifest(Name, version, form));

    /// <summary>
    /// Rewrites a built JSON manifest and signs it again with the package's key, as a faulty builder would;
    /// the binary form is removed, so that the version is served as a builder of the JSON form alone leaves it.
    /// </summary>
    public void Resign(string version, Func<string, string> edit)
    {
        KeepOnly(version, ManifestForm.Json);
        Sign(ManifestPath(version), System.Text.Encoding.UTF8.GetBytes(edit(File.ReadAllText(ManifestPath(version)))));
    }

    /// <summary>The same for the binary form, whose assets are edited as records; the JSON form is removed.</summary>
    public void ResignBinary(string version, Func<AssetEntry, AssetEntry> edit)
    {
        var manifest = Open(version);
        KeepOnly(version, ManifestForm.Binary);
        Sign(ManifestPath(version, ManifestForm.Binary),
            ManifestWriter.ToBinary(Name, version, [.. manifest.Bundles], [.. manifest.Assets.Select(edit)]));
    }

    /// <summary>Removes the other form of a version's manifest, so that hosts serve the one form only.</summary>
    public void KeepOnly(string version, ManifestForm form)
    {
        var other = form == ManifestForm.Json ? ManifestForm.Binary : ManifestForm.Json;
        File.Delete(ManifestPath(version, other));
        File.Delete(ManifestPath(version, other) + ".sig");
    }

    private void Sign(string path, byte[] manifest)
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(PrivateKey));
        File.WriteAllBytes(path, manifest);
        File.WriteAllBytes(path + ".sig", ManifestSignature.Sign(manifest, key));
    }

    /// <summary>The version's manifest as a launcher reads it: in the binary form where the version has it.</summary>
    public PackageManifest Open(string version)
    {
        var files = ManifestFiles.Find(Path.Combine(Output, version), Name, version)!;
        using var key = ManifestSignature.ImportPublicKey(PublicKey);
        return SignedManifest.Open(File.ReadAllBytes(files.Manifest), File.ReadAllBytes(files.Signature), key, Name, version, files.Form);
    }
}
