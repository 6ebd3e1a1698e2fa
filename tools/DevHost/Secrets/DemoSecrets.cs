using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevHost.Secrets;

/// <summary>
/// The version service's shared secrets: the signing salt of the request headers and the payload
/// key text from which the AES key of the encrypted answer is derived. The launcher's build
/// settings read the same file, so both sides hold the same demo values. Never log either.
/// </summary>
public sealed class DemoSecrets
{
    public const int SaltLength = 42;
    public const int KeyTextLength = 615;

    /// <summary>File name beside the DevHost assembly (copied into every output that references DevHost).</summary>
    public const string FileName = "demo-secrets.json";

    private DemoSecrets(string requestSignSalt, string secretKey)
    {
        RequestSignSalt = requestSignSalt;
        SecretKey = secretKey;
    }

    /// <summary>42 printable ASCII characters, appended to the time text before the command when signing.</summary>
    public string RequestSignSalt { get; }

    /// <summary>615 base64-alphabet characters without padding; the AES key is the SHA-256 of its UTF-8 bytes.</summary>
    public string SecretKey { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks the secrets file; throws <see cref="InvalidDataException"/> naming what is wrong (never the values).</summary>
    public static DemoSecrets Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"secrets file {path} does not exist");
        }

        SecretsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SecretsFile>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"secrets file {path} is not valid JSON: {e.Message}", e);
        }

        string salt = file?.RequestSignSalt ?? throw new InvalidDataException($"secrets file {path} lacks RequestSignSalt");
        string key = file.SecretKey ?? throw new InvalidDataException($"secrets file {path} lacks secretKey");
        if (salt.Length != SaltLength || !salt.All(c => c is >= ' ' and <= '~'))
        {
            throw new InvalidDataException($"RequestSignSalt in {path} must be {SaltLength} printable ASCII characters");
        }

        if (key.Length != KeyTextLength || !key.All(IsBase64Character))
        {
            throw new InvalidDataException($"secretKey in {path} must be {KeyTextLength} base64 characters without padding");
        }

        return new DemoSecrets(salt, key);
    }

    /// <summary>Keeps the values out of any text form of the object.</summary>
    public override string ToString() => "DemoSecrets";

    private static bool IsBase64Character(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '/';

    private sealed record SecretsFile(
        [property: JsonPropertyName("RequestSignSalt")] string? RequestSignSalt,
        [property: JsonPropertyName("secretKey")] string? SecretKey);
}
