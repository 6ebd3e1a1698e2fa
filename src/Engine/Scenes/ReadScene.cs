namespace Engine.Scenes;

/// <summary>A scene file read and checked, its objects built but not yet live (<see cref="SceneLoader.Read"/>).</summary>
public sealed class ReadScene
{
    private List<SceneObject>? _roots;

    internal ReadScene(string name, List<SceneObject> roots)
    {
        Name = name;
        _roots = roots;
    }

    /// <summary>The scene's name: its "name" member, else the file name without its extension.</summary>
    public string Name { get; }

    // The objects can join the world once only.
    internal List<SceneObject> TakeRoots()
        => Interlocked.Exchange(ref _roots, null) ?? throw new InvalidOperationException($"The scene '{Name}' has been loaded already.");
}
