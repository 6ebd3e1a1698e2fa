using Engine;

namespace FirstPackage.Model;

/// <summary>
/// A component with one instance for the life of the application: found among the loaded objects, or
/// created on a new object that survives scene loads. Once the application is quitting it creates
/// nothing more, so a quit step that reaches for the instance cannot leave a new object behind.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    // The engine reads these bits as: not saved in the editor, not saved in a build, kept when unused assets are unloaded.
    private const int SingletonHideFlags = (int)(HideFlagBits.DontSaveInEditor | HideFlagBits.DontSaveInBuild | HideFlagBits.DontUnloadUnusedAsset);

    private static readonly object _lock = new();
    private static T? _instance;
    private static bool applicationIsQuitting;

    static SceneSingleton()
    {
        // A fresh world is a fresh application: nothing is found, and nothing is quitting yet.
        World.AddResetHook(() =>
        {
            _instance = null;
            applicationIsQuitting = false;
        });
    }

    /// <summary>The one component of T, created when needed; after the application began to quit, whatever was stored (maybe none).</summary>
    public static T Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return _instance!;
            }
            if (EngineObject.IsAlive(_instance))
            {
                return _instance!;
            }
            _instance = World.FindComponent<T>();
            if (World.FindComponents<T>().Count >= 2)
            {
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                return _instance!;
            }
            lock (_lock)
            {
                if (_instance is null)
                {
                    var singleton = new SceneObject();
                    _instance = singleton.AddComponent<T>();
                    singleton.HideFlags = SingletonHideFlags;
                    singleton.Name = "(singleton) " + typeof(T).FullName;
                    singleton.KeepAcrossSceneLoads();
                    Log.Info("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + singleton
                        + "' was created and kept across scene loads.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + _instance.Owner.Name);
                }
            }
            return _instance;
        }
    }

    protected override void OnQuitting() => applicationIsQuitting = true;
}
