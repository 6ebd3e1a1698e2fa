using Assets.Format;
using Engine;
using Engine.Scenes;
using Engine.Ui;
using FirstPackage;
using FirstPackage.Model;

namespace LauncherApp;

/// <summary>
/// What the start needs first, made ready on worker threads while the main thread opens the window: the
/// build settings, the launch scene (read and built, not yet live), the storage library and the launch
/// settings reader. A read that fails keeps nothing: the start reads the same thing again on the main
/// thread and reports the fault there.
/// </summary>
internal static class StartupReadAhead
{
    private static SceneAhead? _launchScene;

    static StartupReadAhead()
    {
        World.AddResetHook(() => Volatile.Write(ref _launchScene, null));
    }

    /// <summary>Starts the reads; the task ends when all have.</summary>
    public static Task Begin()
    {
        var reads = new List<Task> { StorageLibrary.StartLoading(), Task.Run(ReadBuildSettings), Task.Run(LaunchSettingReaders.Prepare) };
        if (PackagedResources.Find(LauncherStartup.LaunchSceneResource) is { } path)
        {
            var scene = new SceneAhead(path, Task.Run(() => ReadScene(path)));
            Volatile.Write(ref _launchScene, scene);
            reads.Add(scene.Read);
        }
        return Task.WhenAll(reads);
    }

    /// <summary>The launch scene read ahead from <paramref name="path"/>, waiting for it if need be; null when none was read from there.</summary>
    public static ReadScene? TakeLaunchScene(string path)
        => Interlocked.Exchange(ref _launchScene, null) is { } ahead && ahead.Path == path ? ahead.Read.GetAwaiter().GetResult() : null;

    private static void ReadBuildSettings()
    {
        try
        {
            var settings = BuildSettings.Current;
            // The asset manager checks this key when the launch starts it: checking it here loads the
            // crypto library ahead.
            ManifestSignature.ImportPublicKey(settings.ManifestPublicKey).Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or PackageFormatException)
        {
            // Nothing is kept from a failed read: the start reads them again and reports the fault.
        }
    }

    private static ReadScene? ReadScene(string path)
    {
        // The scene names its component types, which are found only in assemblies already loaded; on the
        // main thread the window and the build settings have loaded these two by the time the scene is read.
        GC.KeepAlive(typeof(UiCanvas).Assembly);
        GC.KeepAlive(typeof(AppLaunch).Assembly);
        try
        {
            return SceneLoader.Read(File.ReadAllText(path), path);
        }
        catch (Exception)
        {
            // Whatever failed here fails again in the start's own read of the scene, which reports it.
            return null;
        }
    }

    private sealed record SceneAhead(string Path, Task<ReadScene?> Read);
}
