namespace Engine.Scenes;

public enum SceneLoadMode
{
    /// <summary>The new scene replaces every loaded object that is not marked to survive scene loads.</summary>
    Single = 0,

    /// <summary>The new scene's objects join the loaded ones.</summary>
    Additive = 1,
}
