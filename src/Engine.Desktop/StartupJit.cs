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

    /// <summary>Call first thing in Main; the folder must be writable (the persistent data folder).</summary>
    public static void Begin(string folder)
    {
        Directory.CreateDirectory(folder);
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(ProfileName);
    }
}
