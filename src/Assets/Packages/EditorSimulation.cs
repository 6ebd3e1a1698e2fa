namespace Assets;

/// <summary>The simulated build of a package: its content folder, used in place by the editor file system.</summary>
public static class EditorSimulation
{
    public static SimulateBuildResult SimulateBuild(string packageName)
    {
        var root = AssetManager.Settings.EditorContentRoot
            ?? throw new InvalidOperationException("the asset manager has no editor content folder in its settings");
        if (!Format.SafeNames.IsFileName(packageName))
        {
            throw new ArgumentException($"\"{packageName}\" is not a package name", nameof(packageName));
        }

        return new SimulateBuildResult(Path.Combine(root, packageName));
    }
}

public sealed record SimulateBuildResult(string PackageRootDirectory);
