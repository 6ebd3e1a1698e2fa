/*
 * Creates a signed POST request for a version command, with the time, signature and app version
 * headers the service checks. The caller sends and disposes it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevHost.Tests;

/// <summary>Builds version requests the way the launcher signs them, independently of DevHost's own code.</summary>
internal static class SignedRequests
{
    public static HttpRequestMessage Create(string baseUrl, string command, string salt, DateTimeOffset time, string? signatureOverride = null)
    {
        string t = time.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
#pragma warning disable CA5351 // the wire format under test signs with MD5
        // Time, salt and command are joined in this order without separators, and the command has
        // no leading slash; any difference changes the hash.
        string sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(t + salt + command)));
#pragma warning restore CA5351
        var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + command);
        request.Headers.Add("X-Tavrel-Requst-t", t);
        // An override replaces only the signature, so the time header stays valid and a refusal
        // comes from the signature.
        request.Headers.Add("X-Tavrel-Requst-Version-Sign", signatureOverride ?? sign);
        request.Headers.Add("X-Tavrel-Requst-App-Version", "1.0.0");
        return request;
    }
}
