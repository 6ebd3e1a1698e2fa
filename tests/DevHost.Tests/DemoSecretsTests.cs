/*
 * Checks that DemoSecrets.Load accepts the shipped file and refuses malformed ones with an
 * InvalidDataException, and that the salt stays out of ToString and of the error message.
 */
using DevHost.Secrets;

namespace DevHost.Tests;

public sealed class DemoSecretsTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    [Fact]
    public void The_shipped_demo_secrets_have_the_shapes_the_launcher_needs()
    {
        DemoSecrets secrets = DemoSecrets.Load(DemoSecrets.DefaultPath);

        Assert.Matches(@"^\|[ -~]{40}\|$", secrets.RequestSignSalt);
        Assert.Matches("^[A-Za-z0-9+/]{615}$", secrets.SecretKey);
        Assert.DoesNotContain(secrets.RequestSignSalt, secrets.ToString());
    }

    [Theory]
    [InlineData("""{"RequestSignSalt":"short","secretKey":"AAAA"}""")]
    [InlineData("""{"RequestSignSalt":"|0123456789012345678901234567890123456789|"}""")]
    [InlineData("""{"RequestSignSalt":"|01234567890123456789012345678901234567\u00e9|","secretKey":"A"}""")]
    [InlineData("not json")]
    public void Bad_secrets_files_are_refused_without_echoing_the_values(string content)
    {
        string path = _data.Write("secrets.json", content);

        var error = Assert.Throws<InvalidDataException>(() => DemoSecrets.Load(path));

        // Two of the cases carry this run of digits in their salt, so its absence shows that the
        // message does not quote the value.
        Assert.DoesNotContain("0123456789", error.Message);
    }

    [Fact]
    public void A_key_text_with_padding_is_refused()
    {
        // Dropping one letter and adding "=" keeps the text at exactly KeyTextLength. With a
        // well-formed salt beside it, the padding character is the only reason left to refuse the
        // file.
        string key = new string('A', DemoSecrets.KeyTextLength - 1) + "=";
        string path = _data.Write("secrets.json", $$"""{"RequestSignSalt":"|0123456789012345678901234567890123456789|","secretKey":"{{key}}"}""");

        Assert.Throws<InvalidDataException>(() => DemoSecrets.Load(path));
    }

    public void Dispose() => _data.Dispose();
}
