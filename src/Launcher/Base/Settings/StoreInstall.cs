namespace FirstPackage.Model;

/// <summary>
/// Whether the store installed the application: its installer name contains the store's name, in the
/// same case. It decides both that no consent is asked and which distribution channel the version
/// service is asked about, so the two can never disagree.
/// </summary>
internal static class StoreInstall
{
    public const string StoreInstallerName = "com.android.vending";

    public static bool IsFromStore(string? installerName)
        => !string.IsNullOrEmpty(installerName) && installerName.Contains(StoreInstallerName, StringComparison.Ordinal);
}
