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
    /// Points the engine at the resource and data folders, creates the data folder, opens the log file,
    /// applies the build settings and loads the launch scene. A missing or unreadable resource, or a data
    /// folder that cannot be made or written, is an <see cref="IOException"/> whose message says which one.
    /// </summary>
    public static void Start(LauncherOptions options)
    {
        if (options.ResourcesFolder is { } resources)
        {
            PackagedResources.RootFolder = Path.GetFullPath(resources);
        }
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
        SceneLoader.Load(File.ReadAllText(scene), scene, SceneLoadMode.Single);
    }
}
