namespace Engine;

/// <summary>
/// Text resources shipped beside the executable, loaded by name. A name is looked up as given and
/// with ".json", ".txt" and ".bytes" appended; names never leave the resource folder.
/// </summary>
public static class PackagedResources
{
    private static readonly string[] Extensions = ["", ".json", ".txt", ".bytes"];

    public static string RootFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The resource's text, or null when there is none of that name.</summary>
    public static string? LoadText(string name)
    {
        var path = Find(name);
        return path is null ? null : new TextAsset(name, File.ReadAllBytes(path)).Text;
    }

    public static string? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            return null;
        }
        var root = Path.GetFullPath(RootFolder);
        foreach (var extension in Extensions)
        {
            var candidate = Path.GetFullPath(Path.Combine(root, name + extension));
            if (candidate.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
