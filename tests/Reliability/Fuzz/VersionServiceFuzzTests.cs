/*
 * Runs the launcher's request routines against a local DevHost whose answers are replaced by
 * mutated text. A case sets the body or writes the meta file, runs one routine to its end, and
 * then checks that it has no fault and that its callback list holds one entry. The decryptor is
 * tested directly, without a server. VersionAnswerBody spreads the damage over the plain answer,
 * the encrypted envelope and the list inside the encryption.
 */
using System.Text.Json.Nodes;
using DevHost.Configuration;
using Engine;
using FirstPackage.Manager;
using FirstPackage.Model;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Fuzz;

/// <summary>
/// What the version service, the resource host's meta file and the geolocation service answer
/// reaches the launcher as any text at all. Each request routine still ends without an error and
/// calls back exactly once, with a record, a version text, a server group, or null; the decryptor
/// never throws.
/// </summary>
[Collection("World")]
public sealed class VersionServiceFuzzTests(ITestOutputHelper output) : DevHostWorldTest
{
    private const string Records = """
        [{"upper_name":"main","id":"7","upper_id":"1001","app_type":1,"download_url":"https://example.test/app","version":"1.0.0",
          "download_user_cnt":"0","desc":"","status":1,"create_time":"2024-01-01","update_time":"2024-01-02","app_version_update":0,
          "tavrel_app_hotresources_version_id":"3","app_hotresources_version":"v2","app_message":1,"app_update":0,"resources_remark":"新版本"}]
        """;

    /// <summary>
    /// Here "data" is the record array itself, while in the encrypted answers it is a string.
    /// </summary>
    private static string PlainAnswer => $$"""{"code":1000,"message":"success","data":{{Records}}}""";

    [Fact]
    public Task Version_answers_call_back_once_with_a_record_or_null() =>
        FuzzRun.EachAsync(new Fuzzer("version answer"), RunMode.FuzzCases, VersionAnswerBody, body =>
        {
            Server.Version.Value = new VersionSettings { Body = body };
            var answers = new List<AppVersionInfoData?>();
            var routine = Run(FirstHttpManager.GetVersionByPostRequest(Server.Urls.Service, "strip/getAppVersion", answers.Add));
            Assert.Null(routine.Fault);
            // Single fails on no callback as well as on a second one, so a routine that ends
            // silently is caught too.
            var answer = Assert.Single(answers);
            if (answer is not null)
            {
                // A record may be delivered only with code 1000, so an answer whose code was
                // mutated to another number must end as null.
                Assert.Equal(1000, answer.code);
            }
        }, output, TimeSpan.FromSeconds(30));

    [Fact]
    public Task The_decryptor_gives_text_or_null_and_never_throws() =>
        FuzzRun.EachAsync(new Fuzzer("encrypted payload"), RunMode.Pick(3000, 30000), r =>
        {
            // Half the payloads encrypt intact records and half encrypt damaged ones. Then a
            // quarter are left alone and the others damaged as text, so about one in eight (1/2
            // times 1/4) is intact throughout. No result is compared; an exception from Decrypt
            // fails the case.
            var payload = Payload.Encrypt(r.Next(2) == 0 ? Records : Fuzzer.MutateAny(r, Records), Secrets.SecretKey, r);
            return r.Next(4) == 0 ? payload : Fuzzer.MutateText(r, payload);
        }, payload => AesDecryptor.Decrypt(payload), output);

    [Fact]
    public Task Meta_files_call_back_once_with_a_version_or_null()
    {
        // The launcher's version has to be a key of the seed meta text, so that the lookup can
        // succeed there and give "v2". The "1.1.0" entry holds an object where the others hold
        // text.
        AppInfo.Version = "1.0.0";
        return FuzzRun.EachAsync(new Fuzzer("meta file"), RunMode.FuzzCases, r => Fuzzer.MutateAny(r, """{"1.0.0":"v2","0.9.0":"v1","1.1.0":{"x":1}}"""), meta =>
        {
            WriteData("meta.json", meta);
            var answers = new List<string?>();
            var routine = Run(FirstHttpManager.GetVersionByHostMeta(Server.Urls.Main, answers.Add));
            Assert.Null(routine.Fault);
            var answer = Assert.Single(answers);
            // An empty version text is not accepted: when there is no usable version, the callback
            // must receive null.
            Assert.True(answer is null || answer.Length > 0);
        }, output, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public Task Geolocation_answers_call_back_once_with_a_server_group() =>
        FuzzRun.EachAsync(new Fuzzer("geolocation answer"), RunMode.FuzzCases, r => Fuzzer.MutateAny(r, """{"ip":"127.0.0.1","country":"CN","city":"x"}"""), body =>
        {
            Server.Geolocation.Value = new GeolocationSettings { Body = body };
            var answers = new List<bool>();
            var routine = Run(FirstHttpManager.GetCityByIp(answers.Add));
            Assert.Null(routine.Fault);
            // Either value of the flag passes, since a mutated country can rightly lead to either;
            // only the number of callbacks is fixed.
            Assert.Single(answers);
        }, output, TimeSpan.FromSeconds(30));

    /// <summary>Plain answers, encrypted answers, and encrypted answers whose decrypted list is itself damaged.</summary>
    private static string VersionAnswerBody(Random r)
    {
        switch (r.Next(3))
        {
            case 0:
                return Fuzzer.MutateAny(r, PlainAnswer);
            case 1:
                // The records are encrypted intact and the envelope is damaged afterwards, so the
                // damage can hit the code, the JSON structure or the ciphertext.
                var encrypted = new JsonObject { ["code"] = 1000, ["message"] = "", ["data"] = Payload.Encrypt(Records, Secrets.SecretKey, r) };
                return Fuzzer.MutateAny(r, encrypted.ToJsonString());
            default:
                // The order is reversed here: the damage is done before encryption and the
                // envelope stays valid. Decryption can therefore succeed, and the faulty list
                // reaches the code that reads the records.
                var damaged = Payload.Encrypt(Fuzzer.MutateAny(r, Records), Secrets.SecretKey, r);
                return new JsonObject { ["code"] = 1000, ["message"] = "", ["data"] = damaged }.ToJsonString();
        }
    }
}
