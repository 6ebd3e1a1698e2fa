using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace FirstPackage;

/// <summary>
/// The build's constants: ids, service addresses and secrets that belong to a build, not to the code.
/// They come from the packaged resource "BuildSettings" that the build generates; the repository
/// holds only the demo values shared with the loopback development host. Never log these values.
/// </summary>
public sealed class BuildSettingsData
{
    // Settable rather than init-only: the generated reader keeps the default of a key the file leaves
    // out only for settable properties (init-only ones it would set to null).

    /// <summary>Application id of the first crash reporter.</summary>
    public string CrashReporterAppId { get; set; } = "";

    /// <summary>Base URL of the IP-geolocation service; requests go to its "/json" path.</summary>
    public string GeolocationBaseUrl { get; set; } = "";

    /// <summary>The version request's signing salt: 42 printable ASCII characters, shared with the version service.</summary>
    public string RequestSignSalt { get; set; } = "";

    /// <summary>The payload key text (615 base64 characters) whose SHA-256 digest is the AES key of encrypted answers.</summary>
    public string PayloadKeyText { get; set; } = "";

    /// <summary>Public key (SubjectPublicKeyInfo, base64) that package manifests must be signed with.</summary>
    public string ManifestPublicKey { get; set; } = "";

    /// <summary>DSN of the second crash reporter; empty leaves it unavailable.</summary>
    public string SentryDsn { get; set; } = "";

    /// <summary>Installer name reported on desktop, where no store installs the application.</summary>
    public string InstallerName { get; set; } = "";

    /// <summary>Key byte of the web-mode bundle transform.</summary>
    public byte WebDecryptionKey { get; set; }
}

public static class BuildSettings
{
    public const string ResourceName = "BuildSettings";

    private static readonly object Gate = new();
    private static BuildSettingsData? _current;

    static BuildSettings()
    {
        // A fresh world is a fresh process: its settings are read again from its own resources.
        World.AddResetHook(() =>
        {
            lock (Gate)
            {
                _current = null;
            }
        });
    }

    /// <summary>The build settings, read from the packaged resource on first use.</summary>
    public static BuildSettingsData Current
    {
        get
        {
            lock (Gate)
            {
                return _current ??= Load();
            }
        }
    }

    /// <summary>Replaces the settings (the host or a test supplies them directly).</summary>
    public static void Use(BuildSettingsData settings)
    {
        lock (Gate)
        {
            _current = settings;
        }
    }

    private static BuildSettingsData Load()
    {
        var text = PackagedResources.LoadText(ResourceName);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new InvalidOperationException($"The packaged build settings '{ResourceName}' are missing; the build must generate them.");
        }
        try
        {
            return JsonSerializer.Deserialize(text, BuildSettingsJson.Default.BuildSettingsData)
                ?? throw new InvalidOperationException($"The packaged build settings '{ResourceName}' are empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The packaged build settings '{ResourceName}' are not valid JSON: {e.Message}", e);
        }
    }
}

// Read before the first frame: generated at build time, so start-up builds no reader by reflection.
[JsonSerializable(typeof(BuildSettingsData))]
internal sealed partial class BuildSettingsJson : JsonSerializerContext;
