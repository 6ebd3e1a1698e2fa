using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FirstPackage.Model;

namespace FirstPackage.Manager;

/// <summary>
/// Reads the version service's answer body. The record list in <c>data</c> may come encrypted as a
/// text; it is then decrypted and spliced back into the answer in place of that text, so one typed
/// reading serves both forms. Every failure is logged and gives null.
/// </summary>
internal static class VersionAnswer
{
    public const int SuccessCode = 1000;

    /// <summary>Stands in for the encrypted payload while the answer is re-serialised, then is replaced by the plain list.</summary>
    public const string PayloadPlaceholder = "@@@";

    public static AppVersionInfoData? Read(string url, string body)
    {
        try
        {
            Log.Info("FirstHttpResponse1 " + url + " \n " + LogExcerpt.Of(body));
            var workingText = SpliceDecryptedPayload(body);
            Log.Info("FirstHttpResponse2 " + url + " \n " + LogExcerpt.Of(workingText));
            var answer = JsonTextForm.ParseObject(workingText);
            if (ReadCode(answer) == SuccessCode)
            {
                return LenientRecordReader.Read<AppVersionInfoData>(workingText);
            }
            Log.Error("获取App版本信息失败，" + JsonTextForm.OfMember(answer, "message"));
            return null;
        }
        catch (Exception e)
        {
            Log.Error("解析App版本信息失败，" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The body with its decrypted record list in place of the encrypted <c>data</c> text, or the
    /// body as received when there is nothing that decrypts.
    /// </summary>
    private static string SpliceDecryptedPayload(string body)
    {
        var answer = JsonTextForm.ParseObject(body);
        var payload = JsonTextForm.OfMember(answer, "data");
        if (string.IsNullOrEmpty(payload) || AesDecryptor.Decrypt(payload) is not { Length: > 0 } plain)
        {
            return body;
        }
        answer["data"] = PayloadPlaceholder;
        return answer.ToJsonString(JsonTextForm.Indented).Replace("\"" + PayloadPlaceholder + "\"", plain.Trim(), StringComparison.Ordinal);
    }

    private static int ReadCode(JsonObject answer)
    {
        if (!answer.TryGetPropertyValue("code", out var code))
        {
            throw new JsonException("The answer has no member 'code'.");
        }
        return code switch
        {
            null => throw new JsonException("The answer's 'code' is JSON null."),
            JsonValue v when v.GetValueKind() == JsonValueKind.Number => Convert.ToInt32(v.GetValue<decimal>()),
            JsonValue v when v.GetValueKind() == JsonValueKind.String => int.Parse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture),
            _ => throw new JsonException($"The answer's 'code' is a JSON {code.GetValueKind()}, not a number."),
        };
    }
}
