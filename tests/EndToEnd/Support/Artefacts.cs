using Demo.Publishing;
using SkiaSharp;

namespace EndToEnd.Support;

/// <summary>
/// The screenshots of one road, kept under artifacts/e2e/&lt;road&gt;/ as CI artefacts, numbered in the
/// order they were taken, so a failed run can be looked at stage by stage.
/// </summary>
internal sealed class Artefacts
{
    private int _count;

    public Artefacts(string road)
    {
        Folder = Path.Combine(RepositoryPaths.Current.EndToEndArtefacts, road);
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>Writes the shot as the next numbered PNG named after its stage; returns the path.</summary>
    public string Save(SKBitmap shot, string stage)
    {
        var path = Path.Combine(Folder, $"{Interlocked.Increment(ref _count):00}-{stage}.png");
        using var image = SKImage.FromBitmap(shot);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
        return path;
    }
}
