using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevHost.VersionService;

/// <summary>The version request's signed headers and their check.</summary>
public static class RequestSignature
{
    // The launcher spells the header names this way, without the second "e".
    public const string TimeHeader = "X-Tavrel-Requst-t";
    public const string SignHeader = "X-Tavrel-Requst-Version-Sign";
    public const string AppVersionHeader = "X-Tavrel-Requst-App-Version";

    /// <summary>How far the request's time may be from DevHost's clock, either way.</summary>
    public static readonly TimeSpan AllowedSkew = TimeSpan.FromMinutes(5);

    /// <summary>MD5 of time text + salt + command, as 32 lower-case hex digits.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The launcher's wire format signs with MD5; DevHost must check the same digest.")]
    public static string Compute(string timeText, string salt, string command) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(timeText + salt + command)));

    /// <summary>Null when the headers are good, else the reason they are refused (never containing the expected signature).</summary>
    public static string? Check(string? timeText, string? signature, string? appVersion, string salt, string command, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(timeText) || string.IsNullOrEmpty(signature) || string.IsNullOrEmpty(appVersion))
        {
            return "missing signed headers";
        }

        if (!timeText.All(char.IsAsciiDigit)
            || !long.TryParse(timeText, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds))
        {
            return "time header is not whole seconds";
        }

        if (Math.Abs(now.ToUnixTimeSeconds() - seconds) > AllowedSkew.TotalSeconds)
        {
            return "time header is more than 5 minutes off";
        }

        byte[] expected = Encoding.ASCII.GetBytes(Compute(timeText, salt, command));
        byte[] given = Encoding.UTF8.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given) ? null : "signature does not match";
    }
}
