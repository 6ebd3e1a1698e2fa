using Engine.Scenes;

namespace Engine.Desktop.Tests;

/// <summary>The toolkit's sample scene, as built beside the tests, with its texture among the test's resources.</summary>
internal static class SampleScene
{
    public static string Folder => AppContext.BaseDirectory;

    public static UiSample.SampleController Load()
    {
        File.Copy(Path.Combine(Folder, "Resources", "logo.png"), Path.Combine(PackagedResources.RootFolder, "logo.png"), overwrite: true);
        var path = Path.Combine(Folder, "Scenes", "ui-sample.scene");
        SceneLoader.Load(File.ReadAllText(path), path, SceneLoadMode.Single);
        return World.FindComponent<UiSample.SampleController>()!;
    }

    /// <summary>Distinct colours in a picture: a blank frame has one or two.</summary>
    public static int DistinctColours(SkiaSharp.SKBitmap bitmap)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 3)
        {
            for (var x = 0; x < bitmap.Width; x += 3)
            {
                seen.Add((uint)bitmap.GetPixel(x, y));
            }
        }
        return seen.Count;
    }
}
