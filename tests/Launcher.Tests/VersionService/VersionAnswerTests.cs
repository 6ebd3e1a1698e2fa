/*
 * Checks how VersionAnswer.Read turns a raw answer body into a typed record, with no network
 * involved. The tests pass a body straight in and judge the returned record, the log lines Read
 * leaves behind, or both. The log holds the body twice, as it came and as the working text after
 * the decrypted payload is spliced in, so the splice is checked by reading that second line back.
 * A body that cannot be read yields null and an error line, not an exception.
 */
using System.Text.Json.Nodes;
using Engine;
using FirstPackage;
using FirstPackage.Manager;
using TestSupport;

namespace Launcher.Tests.VersionService;

/// <summary>Reading the version service's answer body: the payload splice, the lenient typed reading and its failures.</summary>
[Collection("World")]
public sealed class VersionAnswerTests : WorldTest
{
    /// <summary>
    /// Nothing is requested from this address: Read gets the body as an argument, and the tests
    /// meet the URL again only in the logged lines.
    /// </summary>
    private const string Url = "http://127.0.0.1:1/strip/getAppVersion";
    private const string Iv = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    /// <summary>
    /// xUnit creates a new instance for each test, so the test settings are in force again before
    /// each one.
    /// </summary>
    public VersionAnswerTests() => BuildSettings.Use(TestSecrets.Settings());

    private static string Encrypted(string plain) => "\"" + Openssl.Payload(plain, Iv) + "\"";

    /// <summary>
    /// Cuts the logged header off and returns only the working text. Single also makes the test
    /// fail if the line is missing or was logged twice.
    /// </summary>
    private string WorkingText() => Lines(LogLevel.Info).Single(l => l.StartsWith("FirstHttpResponse2 ", StringComparison.Ordinal))[("FirstHttpResponse2 " + Url + " \n ").Length..];

    [Fact]
    public void A_decrypted_list_is_spliced_trimmed_in_place_of_every_placeholder()
    {
        // The code is sent as text and upper_id as a number, so this body also exercises the
        // lenient reading. The line breaks and spaces around the encrypted list must be gone after
        // the splice.
        var body = """{"code":"1000","extra":"@@@","data":""" + Encrypted("\r\n  [{\"version\":\"1.0.0\",\"upper_id\":1001}]\n") + "}";

        var answer = VersionAnswer.Read(Url, body);

        var record = Assert.Single(answer!.data!);
        Assert.Equal(("1.0.0", "1001"), (record.version, record.upper_id));
        Assert.Equal(["FirstHttpResponse1 " + Url + " \n " + body], Lines(LogLevel.Info).Where(l => l.StartsWith("FirstHttpResponse1 ", StringComparison.Ordinal)));
        Assert.Contains("\"data\": [{\"version\":\"1.0.0\",\"upper_id\":1001}]\n}", WorkingText(), StringComparison.Ordinal);
        var working = JsonNode.Parse(WorkingText())!.AsObject();
        // The placeholder is replaced together with its quotes: "extra" ends up as the same JSON
        // array as "data", not as a string that contains one.
        Assert.True(JsonNode.DeepEquals(working["data"], working["extra"]));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("""{"code":1000,"message":"ok"}""")]
    [InlineData("""{"code":1000,"message":"ok","data":null}""")]
    public void Without_a_payload_nothing_is_decrypted_and_the_record_has_no_list(string body)
    {
        var answer = VersionAnswer.Read(Url, body);

        Assert.Equal((1000, "ok"), (answer!.code, answer.message));
        Assert.Null(answer.data);
        // With no payload there is nothing to splice, so the working text must equal the body
        // character for character.
        Assert.Equal(body, WorkingText());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void Nulls_keep_defaults_and_numbers_fill_text_fields()
    {
        // One record covers several conversions: the number 1.5 becomes the text "1.5", the text
        // "1" becomes the number 1, and a null app_type stays at 0. Members the record does not
        // know, "unknown" and "more", are skipped even when they hold objects or arrays.
        var answer = VersionAnswer.Read(Url, """
            {"code":1000,"message":null,"unknown":{"x":1},"data":[{"version":1.5,"upper_id":1002,"app_type":null,"app_message":"1","desc":null,"more":[1]}]}
            """);

        var record = Assert.Single(answer!.data!);
        Assert.Null(answer.message);
        Assert.Equal(("1.5", "1002", 0, 1, (string?)null), (record.version, record.upper_id, record.app_type, record.app_message, record.desc));
    }

    /// <summary>
    /// The second argument is the start of the decryption error expected before the parse error, or
    /// null when the parse error must stand alone. A list that is already plain is still offered to
    /// the decryptor, so a bad field inside it, such as app_type "x", gives two errors: the
    /// refusal, then the failed reading.
    /// </summary>
    [Theory]
    [InlineData("not json", null)]
    [InlineData("""["code",1000]""", null)]
    [InlineData("""{"data":null}""", null)]
    [InlineData("""{"code":null}""", null)]
    [InlineData("""{"code":"abc"}""", null)]
    [InlineData("""{"code":1e20}""", null)]
    [InlineData("""{"code":true}""", null)]
    [InlineData("""{"code":1000,"data":""}""", null)]
    [InlineData("""{"code":1000,"data":[{"app_type":"x"}]}""", "Decryption failed: ")]
    [InlineData("""{"code":1000,"data":[{"app_type":1.5}]}""", "Decryption failed: ")]
    [InlineData("""{"code":1000,"data":[{"version":{"a":1}}]}""", "Decryption failed: Invalid encrypted text format")]
    [InlineData("""{"code":1000,"data":[{"version":true}]}""", "Decryption failed: ")]
    [InlineData("""{"code":1000,"data":"plain text"}""", "Decryption failed: Invalid encrypted text format")]
    [InlineData("""{"code":1000,"data":"00112233445566778899aabbccddeeff:AAAAAAAAAAAAAAAAAAAAAA=="}""", "Decryption failed: ")]
    public void An_answer_that_does_not_read_gives_null_and_a_parse_error(string body, string? decryptionLine)
    {
        Assert.Null(VersionAnswer.Read(Url, body));

        var errors = Lines(LogLevel.Error);
        Assert.StartsWith("解析App版本信息失败，", errors[^1], StringComparison.Ordinal);
        Assert.True(errors[^1].Length > "解析App版本信息失败，".Length, "the line carries the reason");
        if (decryptionLine is null)
        {
            Assert.Single(errors);
        }
        else
        {
            Assert.Equal(2, errors.Count);
            Assert.StartsWith(decryptionLine, errors[0], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Here decryption works and only the reading after it fails, hence a single error. Blank text
    /// trims to nothing and leaves "data" without a value; the other text stops in the middle of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData(" \r\n\t ")]
    [InlineData("[{\"version\":")]
    public void A_decrypted_text_that_splices_into_broken_json_gives_null(string plain)
    {
        Assert.Null(VersionAnswer.Read(Url, """{"code":1000,"data":""" + Encrypted(plain) + "}"));

        Assert.StartsWith("解析App版本信息失败，", Assert.Single(Lines(LogLevel.Error)), StringComparison.Ordinal);
    }
}
