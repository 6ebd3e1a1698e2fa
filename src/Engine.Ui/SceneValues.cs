using System.Text.Json.Serialization;
using Engine.Scenes;
using Engine.Ui;

[assembly: SceneValueReaders(typeof(UiSceneValues))]

namespace Engine.Ui;

/// <summary>The readers of the toolkit's value types in scene files, generated at build time.</summary>
[JsonSerializable(typeof(Vec2))]
[JsonSerializable(typeof(Anchors))]
[JsonSerializable(typeof(UiRect))]
[JsonSerializable(typeof(UiColor))]
[JsonSerializable(typeof(TextAlign))]
internal sealed partial class UiSceneValues : JsonSerializerContext;
