using FirstPackage.Model;
using Telemetry;

namespace FirstPackage.Manager;

/// <summary>Configures the analytics client on its own object and starts it, once per process.</summary>
public class AnalyticsManager : SceneSingleton<AnalyticsManager>
{
    public AnalyticsClient? analyticsClient;

    /// <summary>Starts the client with the test server URL, or with the release one when <paramref name="isTestServer"/> is false.</summary>
    public void Init(bool isTestServer)
    {
        analyticsClient = Owner.GetComponent<AnalyticsClient>() ?? Owner.AddComponent<AnalyticsClient>();
        analyticsClient.LogEnabled = false;
        var setting = AppLaunchSetting.Instance;
        analyticsClient.ServerUrl = isTestServer ? setting.SAServerUrl_Test : setting.SAServerUrl;
        analyticsClient.AutoTrack = TrackedEvents.ApplicationStart | TrackedEvents.ApplicationEnd;
        analyticsClient.UploadNetworks = NetworkTypes.All;
        analyticsClient.Initialize();
    }
}
