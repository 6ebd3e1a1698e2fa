namespace Engine;

/// <summary>Bits of <see cref="SceneObject.HideFlags"/>. The engine stores the value; only tools read the save bits.</summary>
[Flags]
public enum HideFlagBits
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
}
