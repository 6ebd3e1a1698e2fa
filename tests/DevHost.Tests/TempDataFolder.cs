/*
 * Creates a uniquely named temporary folder, lets tests write files into it by relative path, and
 * deletes it with its contents on disposal.
 */
namespace DevHost.Tests;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = Directory.CreateTempSubdirectory("devhost-test-").FullName;
    }

    public string Path { get; }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Missing parent folders are created first, an existing file is overwritten, and the full path
    /// is returned.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
