namespace Assets.Format;

/// <summary>The manifest and signature files of one version in one form, in a folder.</summary>
public sealed record ManifestFiles(ManifestForm Form, string Manifest, string Signature)
{
    /// <summary>The files of the first form, by preference, whose manifest and signature are both in the folder; null when none.</summary>
    public static ManifestFiles? Find(string folder, string packageName, string version) =>
        PackageFileNames.FormsByPreference
            .Select(form => new ManifestFiles(form, SafeNames.JoinInside(folder, PackageFileNames.Manifest(packageName, version, form)),
                SafeNames.JoinInside(folder, PackageFileNames.Signature(packageName, version, form))))
            .FirstOrDefault(files => File.Exists(files.Manifest) && File.Exists(files.Signature));
}
