using Engine;
using Engine.Desktop;
using Engine.Scenes;

// The toolkit's sample: a launch-like interface (panels, labels in Chinese and English, a slider, an
// image, buttons) in the desktop window, or headless with --headless. Another scene file may be named.
return DesktopApp.Run(args, "UiSample", rest =>
{
    var scene = rest.Count > 0 ? rest[0] : Path.Combine(AppContext.BaseDirectory, "Scenes", "ui-sample.scene");
    SceneLoader.Load(File.ReadAllText(scene), scene, SceneLoadMode.Single);
});
