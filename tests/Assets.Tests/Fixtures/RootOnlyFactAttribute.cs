namespace Assets.Tests.Fixtures;

/// <summary>A test that mounts a small tmpfs to run out of disk space for real, which needs root.</summary>
public sealed class RootOnlyFactAttribute : FactAttribute
{
    public RootOnlyFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "needs root on Linux to mount a small tmpfs";
        }
    }
}
