using System.Collections;
using Assets;
using Engine;
using Engine.Events;
using Engine.Scenes;
using FirstPackage.EventDefine;
using FirstPackage.Model;
using FirstPackage.Panel;

namespace FirstPackage.Manager;

/// <summary>
/// The one long-lived component of the launcher: the patch flow and the version request start their
/// step routines on it, and it carries the application from the launch scene to the main scene.
/// </summary>
public class SceneChangeManager : SceneSingleton<SceneChangeManager>
{
    /// <summary>The application's main scene in the package "MainPackage".</summary>
    public const string MainScenePath = "Assets/MainPackage/Scenes/Main" + SceneFile.Extension;

    // Kept for the life of the component: the scene change must be heard whenever it is asked for.
    private readonly EventGroup _eventGroup = new();

    protected override void OnCreated() => _eventGroup.AddListener<SceneEventDefine.ChangeToHomeScene>(OnHandleEventMessage);

    private void OnHandleEventMessage(IEventMessage message)
    {
        if (message is SceneEventDefine.ChangeToHomeScene)
        {
            StartRoutine(IChangeScene(MainScenePath));
        }
    }

    /// <summary>
    /// Loads the scene in place of every loaded one, then frees what the old scene used. A scene that
    /// does not load leaves the launch scene standing, so it shows why, with a way out, rather than
    /// a finished loading bar that never goes anywhere.
    /// </summary>
    private IEnumerator IChangeScene(string scenePath)
    {
        var scene = AssetManager.LoadSceneAsync(scenePath, SceneLoadMode.Single, priority: 100);
        yield return scene;
        if (scene.Status != OperationStatus.Succeed)
        {
            Log.Error($"The main scene {scenePath} could not be loaded, so the launch stops: {scene.LastError}");
            UIFatalError.InScene?.ShowLaunchFailed(scene.LastError);
        }
        UnusedAssets.Unload();
    }
}
