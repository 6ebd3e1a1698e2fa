namespace Engine;

/// <summary>The platform the application runs on; the numbers are stable and stored by callers.</summary>
public enum AppPlatform
{
    MacDesktop = 1,
    WindowsDesktop = 2,
    IPhone = 8,
    Android = 11,
    LinuxDesktop = 13,
    Web = 17,
}
