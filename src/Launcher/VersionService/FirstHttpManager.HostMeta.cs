using System.Collections;
using Engine;
using Engine.Net;

namespace FirstPackage.Manager;

public static partial class FirstHttpManager
{
    private const int HostMetaTimeoutSeconds = 5;

    /// <summary>
    /// Reads the resource host's "/meta.json" (<paramref name="hostServerIP"/>, no trailing slash),
    /// which maps application versions to package versions, and calls back with the package version
    /// listed for the running application's version, or with null when there is none or the request fails.
    /// </summary>
    public static IEnumerator GetVersionByHostMeta(string hostServerIP, Action<string?>? callback)
    {
        string? packageVersion = null;
        var url = hostServerIP + "/meta.json";
        Log.Info("获取线上资源地址: " + url);
        using var request = HttpRequest.Get(url);
        request.TimeoutSeconds = HostMetaTimeoutSeconds;
        request.Send();
        yield return request;

        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Warning("获取线上配置失败，" + request.Error);
        }
        else
        {
            try
            {
                Log.Info("获取线上资源配置: " + LogExcerpt.Of(request.Text));
                var meta = JsonTextForm.ParseObject(request.Text);
                if (JsonTextForm.OfMember(meta, AppInfo.Version) is { Length: > 0 } listed)
                {
                    packageVersion = listed;
                }
            }
            catch (Exception e)
            {
                Log.Error("获取线上配置失败，" + e);
            }
        }
        callback?.Invoke(packageVersion);
    }
}
