using System.Collections;
using Engine;
using Engine.Net;
using FirstPackage.Model;

namespace FirstPackage.Manager;

public static partial class FirstHttpManager
{
    /// <summary>The longest the first launch waits for the geolocation answer; the request's own, longer time-out is left as it is.</summary>
    private const float GeolocationWaitSeconds = 2.0f;

    private static readonly string[] HomeCountries = ["CN", "HK", "TW"];

    /// <summary>
    /// Asks the IP-geolocation service for the device's country and calls back with true for the
    /// overseas server group, false for the home group (China, Hong Kong, Taiwan). Without a usable
    /// answer within 2 seconds the system language decides: any Chinese language means home.
    /// </summary>
    public static IEnumerator GetCityByIp(Action<bool>? callback)
    {
        var isHWServer = !DeviceLanguage.IsChinese;
        using var webRequest = HttpRequest.Get(BuildSettings.Current.GeolocationBaseUrl + "/json");
        webRequest.Send();
        var isTimeOut = false;
        var curTime = Clock.SecondsSinceStartup;

        // Time counts only while the request runs: an answer that arrived during a long frame is used.
        while (webRequest.Result == HttpResult.InProgress)
        {
            if (Clock.SecondsSinceStartup - curTime >= GeolocationWaitSeconds)
            {
                isTimeOut = true;
                break;
            }
            yield return null;
        }

        if (isTimeOut || webRequest.Result != HttpResult.Success)
        {
            Log.Warning("获取国家信息失败，" + webRequest.Error);
        }
        else
        {
            try
            {
                Log.Info("获取国家信息: " + LogExcerpt.Of(webRequest.Text));
                var answer = JsonTextForm.ParseObject(webRequest.Text);
                isHWServer = !HomeCountries.Contains(JsonTextForm.OfMember(answer, "country"), StringComparer.Ordinal);
            }
            catch (Exception e)
            {
                Log.Error("解析国家错误，" + e.Message);
            }
        }
        callback?.Invoke(isHWServer);
    }
}
