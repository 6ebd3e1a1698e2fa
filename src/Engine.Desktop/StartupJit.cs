using System.Runtime;

namespace Engine.Desktop;

/// <summary>
/// Shortens start-up by compiling ahead: the runtime records which methods a start compiles, and the
/// next start compiles them on spare cores before the main thread needs them. Start-up of a window
/// application is mostly compilation (about half of the time to the first frame), so this is where
/// a second start gains most. The profile is one small file, rewritten by every start.
/// </summary>
public static class StartupJit
{
    public const string ProfileName = "startup.jitprofile";

    /// <summary>
    /// Call first thing in Main with the persistent data folder. This runs before the application's
    /// guarded start, so a folder that cannot be made only leaves the start without a profile (it
    /// compiles as it goes); the guarded start then meets the same folder and reports it.
    /// </summary>
    public static void Begin(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(ProfileName);
    }
}
