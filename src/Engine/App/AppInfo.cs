using System.Reflection;

namespace Engine;

/// <summary>Facts about the running application, and its two exits to the outside: quitting and opening a URL.</summary>
public static class AppInfo
{
    private static string? _persistentDataPath;
    private static string? _version;

    // Written from a signal handler's thread as well as the main thread.
    private static volatile bool _quitRequested;

    /// <summary>The application version: a build setting when the host gives one, else the entry assembly's informational version.</summary>
    public static string Version
    {
        get => _version ??= ReadEntryVersion();
        set => _version = value;
    }

    /// <summary>Who installed the application (a store's package name); empty on desktop unless a build setting says otherwise.</summary>
    public static string InstallerName { get; set; } = "";

    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguageDetector.Detect();

    public static AppPlatform Platform { get; set; } = DetectPlatform();

    public static string DeviceName { get; set; } = Environment.MachineName;

    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Product folder name under the user's data folder.</summary>
    public static string ProductName { get; set; } = "FirstPackageLauncher";

    /// <summary>The persistent data folder when none is set: XDG data home (or LocalAppData) plus the product name; not created here.</summary>
    public static string DefaultPersistentDataPath => Path.Combine(UserDataHome(), ProductName);

    /// <summary>Where the application keeps its data across runs, created on first use: <see cref="DefaultPersistentDataPath"/> unless set.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                _persistentDataPath = DefaultPersistentDataPath;
                Directory.CreateDirectory(_persistentDataPath);
            }
            return _persistentDataPath;
        }
        set
        {
            Directory.CreateDirectory(value);
            _persistentDataPath = Path.GetFullPath(value);
        }
    }

    /// <summary>True once quitting has been asked for; the host ends the loop after the frame.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>Observes opened URLs instead of starting a browser (tests); null restores the browser.</summary>
    public static Action<Uri>? UrlOpenedOverride { get; set; }

    public static void Quit() => _quitRequested = true;

    /// <summary>Opens an http or https URL in the external browser; anything else is refused with a warning.</summary>
    public static bool OpenUrl(string url)
    {
        if (!UrlOpener.IsOpenable(url, out var uri))
        {
            Log.Warning($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        try
        {
            if (UrlOpenedOverride is not null)
            {
                UrlOpenedOverride(uri!);
            }
            else
            {
                UrlOpener.OpenInBrowser(uri!);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri}': {e.Message}");
            return false;
        }
    }

    internal static void Reset()
    {
        _quitRequested = false;
        UrlOpenedOverride = null;
        ScreenWidth = 1280;
        ScreenHeight = 720;
    }

    private static string UserDataHome()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
    }

    private static string ReadEntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The build appends "+<commit>"; the version proper is what comes before it.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static AppPlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return AppPlatform.WindowsDesktop;
        }
        return OperatingSystem.IsMacOS() ? AppPlatform.MacDesktop : AppPlatform.LinuxDesktop;
    }
}
