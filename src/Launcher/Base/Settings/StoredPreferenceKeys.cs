namespace FirstPackage.Model;

/// <summary>
/// The launcher's stored preferences: text values that outlive the process, flags as "1" and "0".
/// A key that is not stored reads as the empty text, and the launcher treats empty and missing alike.
/// </summary>
public static class StoredPreferenceKeys
{
    /// <summary>"1" once the user agreed to the consent panel; read with the default "0".</summary>
    public const string IsUserProtocol = "IsUserProtocol";

    /// <summary>The user-agreement link the user agreed to.</summary>
    public const string UserAgreement = "UserAgreement";

    /// <summary>The privacy-policy link the user agreed to.</summary>
    public const string PrivacyPolicy = "PrivacyPolicy";

    /// <summary>The server group of the last finished launch: "1" overseas, "0" home; empty means ask the geolocation service.</summary>
    public const string IsHWServer = "isHWServer";

    /// <summary>The package version the last finished launch ran.</summary>
    public const string PackageVersion = "PackageVersion";

    /// <summary>The manifest version the last finished launch ran.</summary>
    public const string HotFixVersion = "HotFixVersion";

    /// <summary>The application version of the last finished launch.</summary>
    public const string LastRunAppVersion = "LastRunAppVersion";

    /// <summary>"1" turns debug mode on; the launcher never writes it. Read with the default "0".</summary>
    public const string InDebugMode = "inDebugMode";

    public const string FlagOn = "1";

    public const string FlagOff = "0";
}
