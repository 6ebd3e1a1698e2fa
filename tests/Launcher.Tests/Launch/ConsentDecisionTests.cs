/*
 * Checks when consent has to be asked for, and when that counts as an update, from the installer
 * name, the stored agreement flag and the stored links compared with the current ones.
 */
using Engine;
using FirstPackage;
using FirstPackage.Model;
using TestSupport;

namespace Launcher.Tests.Launch;

[Collection("World")]
public sealed class ConsentDecisionTests : WorldTest
{
    private static readonly AppLaunchSetting Links = new() { UserAgreement = "https://a/agreement", PrivacyPolicy = "https://a/policy" };

    /// <summary>
    /// Null leaves a preference unset. The first case needs no consent although nothing is stored,
    /// because of its installer name. The last differs from the current link just by a capital A,
    /// and that already counts as a change.
    /// </summary>
    [Theory]
    [InlineData("com.android.vending", null, null, null, false, false)]
    [InlineData("", null, null, null, true, false)]
    [InlineData("", "0", "https://a/agreement", "https://a/policy", true, false)]
    [InlineData("", "1", "https://a/agreement", "https://a/policy", false, false)]
    [InlineData("", "1", "https://a/old-agreement", "https://a/policy", true, true)]
    [InlineData("", "1", "https://a/agreement", "https://a/old-policy", true, true)]
    [InlineData("", "1", "https://A/agreement", "https://a/policy", true, true)]
    public void Consent_is_asked_until_agreed_and_again_as_an_update_when_a_link_changed(
        string installer, string? agreed, string? agreement, string? policy, bool need, bool update)
    {
        AppInfo.InstallerName = installer;
        StoredPreference.SetIfGiven(StoredPreferenceKeys.IsUserProtocol, agreed);
        StoredPreference.SetIfGiven(StoredPreferenceKeys.UserAgreement, agreement);
        StoredPreference.SetIfGiven(StoredPreferenceKeys.PrivacyPolicy, policy);

        Assert.Equal((need, update), ConsentDecision.Decide(Links));
    }
}
