/*
 * Covers what a run does when a step fails or an answer is missing: repeated initialisation with
 * growing waits, the manifest retry and a preload that fails. Most failures are made on disk, by
 * damaging built-in files or rewriting the host's version file. The panel answers a failed
 * initialisation during delivery, and that answer leads to the next attempt. Waits are measured
 * from the engine seconds in the step lines. The last tests check that the flow waits for the
 * panel and is deaf after its end.
 */
using Assets;
using Engine;
using FirstPackage.PatchLogic;
using FirstPackage.PatchLogic.FsmNode;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace Launcher.Tests.Patch;

/// <summary>Retries inside a run, and what the operation does with messages around them.</summary>
[Collection("World")]
public sealed class PatchRetryTests : PatchFlowTest
{
    [Fact]
    public void A_failed_initialisation_is_tried_again_on_the_same_package_after_a_short_wait()
    {
        // A built-in manifest that no longer verifies makes the offline initialisation fail until it is mended.
        var good = BuiltinManifests().ToDictionary(path => path, File.ReadAllBytes);
        // The good bytes are read before this call, because the hook below writes them back.
        DamageBuiltinManifests();
        var linesAtRetry = -1;
        var failedAt = 0.0;
        // The panel runs this after recording the failure and before asking for another try, so
        // the files are whole again when the second attempt starts.
        Panel.BeforeRetry = () =>
        {
            linesAtRetry = StepLines().Count;
            failedAt = Clock.Seconds;
            foreach (var (path, bytes) in good)
            {
                File.WriteAllBytes(path, bytes);
            }
        };

        RunPatch(playMode: PlayMode.Offline);

        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest",
             "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        Assert.Single(Panel.All<InitializeFailed>());
        Assert.Single(Panel.All<InitializeSuccess>());
        var lines = StepLines();
        // The completion line is written for a failed attempt too, before its message goes out, so
        // it is the last line at the moment of the failure.
        Assert.Equal("热更{0}，初始化版本完成", lines[linesAtRetry - 1]);
        AssertInOrder([.. lines.Skip(linesAtRetry)], "热更{0}，进入初始化版本", "热更{0}，初始化版本完成", "热更{0}，请求资源版本");
        Assert.Single(Lines(LogLevel.Warning), l => l.Contains("MainPackage", StringComparison.Ordinal));
        Assert.Contains("Initialisation attempt 1 of 8 failed; the next one starts in 0.5 s", Lines());
        // Index 1 is the second attempt. The upper bound leaves 0.1 s for the wait ending on a
        // frame and not exactly at 0.5 s.
        Assert.InRange(AttemptTimes()[1] - failedAt, 0.5, 0.6);
    }

    [Fact]
    public void An_initialisation_that_keeps_failing_waits_longer_each_time_and_stops_after_the_last_attempt()
    {
        DamageBuiltinManifests();
        var operation = StartPatch(playMode: PlayMode.Offline);

        // The limit is two minutes of frames at 60 a second. The expected waits add up to 35.5 s,
        // so it leaves ample room.
        Assert.True(Host.RunUntil(() => Lines(LogLevel.Error).Any(l => l.Contains("could not be initialised", StringComparison.Ordinal)), 60 * 60 * 2));
        var linesAtEnd = Lines().Count;
        Host.RunFrames(60 * 60);

        var times = AttemptTimes();
        Assert.Equal(8, times.Count);
        // Pairs each time with the next one, so eight attempts give seven waits.
        var waits = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1));
        // The wait doubles from 0.5 s up to 8 s and is then held at 10 s. Zip stops at the shorter
        // list, so the count of eight checked above is what ensures that all seven waits are
        // compared.
        Assert.All(waits.Zip([0.5, 1, 2, 4, 8, 10, 10]), w => Assert.InRange(w.First, w.Second, w.Second + 0.1));
        // One fewer than the attempts: the last failure is not announced to the panel, so no
        // answer can ask for a ninth.
        Assert.Equal(7, Panel.All<InitializeFailed>().Count());
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("MainPackage could not be initialised in 8 attempts, so the launch stops: ", StringComparison.Ordinal));
        // A minute on after the last attempt: nothing more is tried or written, and the flow has not finished.
        Assert.Equal(linesAtEnd, Lines().Count);
        // The upper bound catches a flow that writes a line in each frame while it waits.
        Assert.InRange(linesAtEnd, 1, 100);
        Assert.False(operation.IsDone);
    }

    // Both forms of the built-in manifest, so that neither verifies.
    private string[] BuiltinManifests() =>
        [.. new[] { ".json", ".manifest" }.Select(form => Path.Combine(BuiltinRoot, PatchContent.PackageName, $"MainPackage_{BuiltinVersion}{form}"))
            .Where(File.Exists)];

    private void DamageBuiltinManifests()
    {
        foreach (var path in BuiltinManifests())
        {
            // A trailing space leaves the JSON form readable but changes its bytes, so the check
            // of the contents rejects it and not the parser.
            File.AppendAllText(path, " ");
        }
    }

    // The engine seconds at which each initialisation attempt began, read from its step line.
    private List<double> AttemptTimes() =>
        [.. Lines().Select(l => System.Text.RegularExpressions.Regex.Match(l, "^热更([0-9.]+)，进入初始化版本$")).Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];

    [Fact]
    public void A_manifest_retry_goes_back_to_the_launch_version_after_the_host_reported_another()
    {
        Publish(BuiltinVersion);
        // The host's version file names a version that it does not hold.
        File.WriteAllText(Path.Combine(HostFolder(BuiltinVersion), "MainPackage.version"), "v9");

        // The version request itself succeeds with v9. The failure only comes when the manifest of
        // v9 is asked for.
        RunPatch();

        AssertInOrder(StepLines(),
            "热更{0}，请求资源版本完成，状态：Succeed",
            "热更{0}，更新清单v9",
            "热更{0}，更新清单结果：Failed",
            "热更{0}，以上次能跑的版本，重新进入清单更新流程",
            "热更{0}，更新清单v1",
            "热更{0}，更新清单结果：Succeed");
        // The setting still holds v1 after the host has answered v9, so the launch version is
        // there for the retry.
        Assert.Contains("RequestPackageVersion：Succeed runPackageVersion:v1 operation PackageVersion:v9 runHotFixVersion:m-v1", Lines(LogLevel.Info));
        Assert.Equal(0, Blackboard(PatchBlackboard.ReUpdateCount));
        Assert.Equal(BuiltinVersion, Setting.runPackageVersion);
    }

    [Fact]
    public void A_preload_that_fails_still_ends_the_run_with_success()
    {
        Publish(BuiltinVersion);
        // With the built-in version published nothing is downloaded, so the preload reads this
        // damaged copy.
        DamageBuiltinBundleOf(PatchContent.PreloadedText);

        RunPatch();

        // The completion line appears although the load failed, and the flow moves on to the start
        // of the game.
        AssertInOrder(StepLines(), "热更{0}，进入预加载资源", "热更{0}，预加载资源完成", "热更{0}，启动游戏");
        // The preload's own failure: the load of the damaged asset, not any other error of the run.
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith($"cannot load {PatchContent.PreloadedText} from MainPackage", StringComparison.Ordinal));
        Assert.Equal("FsmStartGame", StatesEntered[^1]);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("PreloadAssetsUpdate Time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_offline_run_asks_no_service_and_no_host()
    {
        // The rule names neither host nor path, so it is not narrowed to certain requests, and a
        // run that relied on an answer would meet a 500.
        Server.Faults.Add(new DevHost.Faults.FaultRule { Kind = DevHost.Faults.FaultKind.Status, Status = 500 });

        RunPatch(playMode: PlayMode.Offline);

        Assert.Equal(
            ["FsmLoadPackageVersion", "FsmInitializePackage", "FsmRequestPackageVersion", "FsmUpdatePackageManifest",
             "FsmCreateDownloader", "FsmPreloadAssets", "FsmStartGame"],
            StatesEntered);
        Assert.DoesNotContain(StepLines(), l => l.Contains("请求网络获取资源版本号", StringComparison.Ordinal) || l.Contains("获取资源加载地址", StringComparison.Ordinal));
        // Success alone could hide a request whose failure was tolerated, so the log is checked as
        // well.
        Assert.False(HostLogged("GET"));
        Assert.Equal("notes of v1", PreloadedText());
    }

    [Fact]
    public void Without_an_answer_to_the_files_found_the_flow_waits_in_the_downloader_creation()
    {
        Publish("v2");
        ServiceRecords($"[{Record("v2")}]");
        Panel.BeginsDownloads = false;
        var operation = StartPatch();

        Assert.True(Host.RunUntil(() => Panel.All<FoundUpdateFiles>().Any(), ManyFrames));
        // Ten seconds of frames at 60 a second: no timeout may move the flow on without the panel.
        Host.RunFrames(600);

        Assert.IsType<FsmCreateDownloader>(operation.Machine.CurrentNode);
        Assert.Equal(OperationStatus.Processing, operation.Status);
    }

    [Fact]
    public void After_the_finish_the_operation_no_longer_hears_its_messages()
    {
        Publish(BuiltinVersion);
        RunPatch();
        var entered = StatesEntered.Count;

        // Both messages are ones that the operation acts on during a run.
        UserTryInitialize.SendEventMessage();
        AppLaunchByOffLineModel.SendEventMessage();
        Host.RunFrames(30);

        Assert.Equal(entered, StatesEntered.Count);
        // A restart that was heard would set the play mode to Offline within the send, so Host
        // shows that the message was not acted on.
        Assert.Equal(PlayMode.Host, Blackboard(PatchBlackboard.PlayMode));
        Assert.IsType<FsmStartGame>(Operation.Machine.CurrentNode);
    }
}
