using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Net;
using FirstPackage.Model;

namespace FirstPackage.Manager;

/// <summary>
/// The launcher's requests to its services. Each operation returns a step routine that makes one
/// request, owns it and disposes it however the routine ends, and calls back exactly once when it
/// runs to its end; no request is retried and no network failure reaches the caller as an error.
/// </summary>
public static partial class FirstHttpManager
{
    private const int VersionRequestTimeoutSeconds = 5;

    /// <summary>
    /// Asks the version service (<paramref name="hostServerIP"/>, no trailing slash) for the version
    /// records with a signed POST on <paramref name="cmd"/>, decrypting an encrypted record list, and
    /// calls back with the answer, or with null when the request or the answer fails.
    /// </summary>
    public static IEnumerator GetVersionByPostRequest(string hostServerIP, string cmd, Action<AppVersionInfoData?>? callback)
    {
        AppVersionInfoData? infoData = null;
        var url = hostServerIP + "/" + cmd;
        StepLog.Write(StepLine.Format("热更{0}，开始请求App版本信息"));
        using var request = HttpRequest.Post(url);
        request.TimeoutSeconds = VersionRequestTimeoutSeconds;
        setHeader(request, cmd);
        request.Send();
        yield return request;

        if (request.Result != HttpResult.Success)
        {
            StepLog.Write(StepLine.Format("热更{0}，请求App版本信息失败:{1}", request.Error));
            Log.Error("获取App版本信息失败，" + request.Error);
        }
        else
        {
            StepLog.Write(StepLine.Format("热更{0}，请求App版本信息成功"));
            infoData = VersionAnswer.Read(url, request.Text);
        }
        callback?.Invoke(infoData);
    }

    /// <summary>
    /// Signs the request: the time in whole Unix seconds, the MD5 of that same time text + salt +
    /// command, and the application version. The header names are the service's, "Requst" included.
    /// </summary>
    private static void setHeader(HttpRequest req, string cmd)
    {
        // One time text for both headers, so the signature matches even across a second boundary.
        var t = ((DateTime.UtcNow.Ticks - 621355968000000000L) / 10000000L).ToString(CultureInfo.InvariantCulture);
        req.SetHeader("X-Tavrel-Requst-t", t);
        req.SetHeader("X-Tavrel-Requst-Version-Sign", EncryptMD5_32(t + BuildSettings.Current.RequestSignSalt + cmd));
        req.SetHeader("X-Tavrel-Requst-App-Version", AppInfo.Version);
    }

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hexadecimal digits.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The version service checks an MD5 signature; the wire format fixes the digest.")]
    private static string EncryptMD5_32(string _encrypContent)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(_encrypContent));
        var text = new StringBuilder(digest.Length * 2);
        foreach (var b in digest)
        {
            text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
