using Engine;
using Engine.Scenes;
using FirstPackage;

namespace LauncherApp;

/// <summary>Composes the platform for the launcher and loads the launch scene from the packaged resources.</summary>
public static class LauncherStartup
{
    /// <summary>The packaged launch scene, whose <c>AppLaunch</c> component runs the launch.</summary>
    public const string LaunchSceneResource = "Launch" + SceneFile.Extension;

    public const string LogFileName = "launcher.log";

    /// <summary>
    /// Call before the window opens: points the engine at the resource folder and starts, on worker
    /// threads, the work whose results the start needs first (<see cref="StartupReadAhead"/>), so it runs
    /// while the main thread opens the window. Nothing of the launch runs earlier than it would:
    /// a fault found here is met again, and reported, where the start reads the same thing. The data
    /// folder is left to the guarded start. The task ends when that work has; the start needs nobody to wait for it.
    /// </summary>
    public static Task Prepare(LauncherOptions options)
    {
        UseResources(options);
        return StartupReadAhead.Begin();
    }

    /// <summary>
    /// Points the engine at the resource and data folders, creates the data folder, opens the log file,
    /// applies the build settings and loads the launch scene. A missing or unreadable resource, or a data
    /// folder that cannot be made or written, is an <see cref="IOException"/> whose message says which one.
    /// </summary>
    public static void Start(LauncherOptions options)
    {
        UseResources(options);
        try
        {
            // Setting the folder creates it, and so does the first use of the default one.
            if (options.DataFolder is { } data)
            {
                AppInfo.PersistentDataPath = data;
            }
            Log.OpenFile(Path.Combine(AppInfo.PersistentDataPath, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder {options.DataFolder ?? AppInfo.DefaultPersistentDataPath} cannot be used: {e.Message}", e);
        }
        try
        {
            AppInfo.InstallerName = BuildSettings.Current.InstallerName;
        }
        catch (InvalidOperationException e)
        {
            throw new IOException(e.Message, e);
        }
        var scene = PackagedResources.Find(LaunchSceneResource)
            ?? throw new FileNotFoundException($"The packaged launch scene '{LaunchSceneResource}' is missing from {PackagedResources.RootFolder}.");
        var read = StartupReadAhead.TakeLaunchScene(scene) ?? SceneLoader.Read(File.ReadAllText(scene), scene);
        SceneLoader.Load(read, SceneLoadMode.Single);
    }

    private static void UseResources(LauncherOptions options)
    {
        if (options.ResourcesFolder is { } resources)
        {
            PackagedResources.RootFolder = Path.GetFullPath(resources);
        }
    }
}
