namespace Engine.Scenes;

/// <summary>
/// A scene is a JSON file:
/// <code>
/// { "name": "Launch",
///   "objects": [ { "name": "Canvas", "id": "canvas", "active": true,
///                  "components": [ { "type": "Full.Type.Name", "fields": { "size": 12, "target": { "ref": "panel" } } } ],
///                  "children": [ ... ] } ] }
/// </code>
/// Field values are JSON for the field's type; <c>{ "ref": "id" }</c> names an object by its id and gives
/// that object, or its component of the field's type.
/// </summary>
public static class SceneFile
{
    /// <summary>The file extension of scene files.</summary>
    public const string Extension = ".scene";
}
