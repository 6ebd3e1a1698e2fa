using System.Collections;
using System.Runtime.ExceptionServices;
using Assets;
using Engine;
using Engine.Events;
using Engine.Ui;
using FirstPackage.EventDefine;
using FirstPackage.Manager;
using FirstPackage.Model;
using FirstPackage.Panel;
using FirstPackage.PatchLogic;
using Telemetry;

namespace FirstPackage;

public partial class AppLaunch
{
    public const string MainPackageName = "MainPackage";

    /// <summary>
    /// The whole launch in seven stages: settings, consent, reporting and server group, start-ups, the
    /// patch flow, recording and loading the hot-update code, and the hand-over to the main scene.
    /// It catches nothing: an error ends it where it arises, and no scene change follows.
    /// </summary>
    private IEnumerator LaunchRoutine()
    {
        // Settings.
        var scaler = baseCanvas is null ? null : baseCanvas.Owner.GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            throw new InvalidOperationException("The launch scene's base canvas must carry a canvas scaler.");
        }
        scaler.widthOrHeightMatch = CheckCanvasScalerMatch();
        var state = new LaunchState(AppLaunchSetting.Instance);
        var setting = state.appLaunchSetting;
        Log.Info("读取配置服务器：" + setting.ServerType);

        // Consent: nothing is reported or asked of the network before the user agreed.
        (state.needShowProtocol, var showUpdate) = ConsentDecision.Decide(setting);
        if (state.needShowProtocol)
        {
            // A consent panel without its texts would show nothing and wait for ever: say so and offer to quit instead.
            if (ConsentDecision.EmptySettings(setting) is { Length: > 0 } empty)
            {
                Log.Error("The consent panel cannot be shown: the launch settings leave " + empty + " empty.");
                UIFatalError.InScene?.ShowConsentTextsMissing(empty);
                yield break;
            }
            ConsentPanel.ShowPanel(showUpdate, setting.ProtocolDesc, setting.PrivacyPolicy, setting.UserAgreement, state.OnFinishUserProtocol);
            yield return new ConditionWait(() => !state.needShowProtocol);
        }

        // Reporting, event bus, asset manager, server group.
        LocalCrashReporter.DebugMode = false;
        LocalCrashReporter.Initialize(BuildSettings.Current.CrashReporterAppId);
        LocalCrashReporter.InstallExceptionHandler();
        LogToCrashReporter(StepLine.Format("热更{0}，开始热更"));
        EventBus.Initialize();
        AssetManager.Initialize(new AssetManagerSettings { ManifestPublicKey = BuildSettings.Current.ManifestPublicKey });
        mPlayMode = setting.AssetOffline ? PlayMode.Offline : PlayMode.Host;
        setting.isHWServer = false;
        if (LaunchRecord.StoredServerGroup() is { } overseas)
        {
            setting.isHWServer = overseas;
        }
        else
        {
            yield return StartRoutine(FirstHttpManager.GetCityByIp(state.OnGetCityByIp));
        }

        // Start-ups.
        Log.Info("lsserver type:" + setting.ServerType);
        if (ServerTypeNames.IsTest(setting.ServerType))
        {
            Log.Info("测试服不启动Sentry崩溃上报");
        }
        else
        {
            CrashReportInit.Init();
        }
        LaunchRecord.ChooseRunVersions(setting);
        setting.inDebugMode = Preferences.GetString(StoredPreferenceKeys.InDebugMode, StoredPreferenceKeys.FlagOff) == StoredPreferenceKeys.FlagOn;
        SceneSingleton<AnalyticsManager>.Instance.Init(!ServerTypeNames.IsRelease(setting.ServerType));
        var loading = LoadingPanel;
        loading.InitLoading(setting.ServerType, setting.isHWServer, setting.AssetOffline);
        loading.SetVersion(setting.runPackageVersion);

        // The patch flow; it has no failed end, so its status is not examined.
        LogToCrashReporter(StepLine.Format("热更{0}，初始化配置完成，开始加载热更资源"));
        var patch = new PatchOperation(MainPackageName, mPlayMode, setting);
        AssetManager.StartOperation(patch);
        yield return patch;

        // Record what ran, then bring in the hot-update code.
        LogToCrashReporter(StepLine.Format("热更{0}，热更任务结束"));
        loading.SetVersion(setting.runPackageVersion);
        LaunchRecord.StoreOutcome(setting);
        LogToCrashReporter(StepLine.Format("热更{0}，资源热更完成，进行dll加载"));
        yield return RunToEnd(LoadMetadataForAOTAssemblies());
        yield return RunToEnd(LoadHotUpdateDLLs());
        yield return RunToEnd(ExecuteStartupMethods());

        // Hand-over, once the update notice (if any) has been acknowledged.
        if (loading.isShowBox)
        {
            yield return new ConditionWait(() => !loading.isShowBox);
        }
        LogToCrashReporter(StepLine.Format("热更{0}，热更完成，进入主菜单"));
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
    }

    /// <summary>Starts a routine on this component and waits for its end; its error ends the launch too.</summary>
    private IEnumerator RunToEnd(IEnumerator steps)
    {
        var routine = StartRoutine(steps);
        yield return routine;
        if (routine.Fault is { } fault)
        {
            ExceptionDispatchInfo.Throw(fault);
        }
    }

    private UILoading LoadingPanel => uiLoading ?? throw new InvalidOperationException("The launch scene must set the loading panel of AppLaunch.");

    private UIUserProtocol ConsentPanel => uiUserProtocol ?? throw new InvalidOperationException("The launch scene must set the consent panel of AppLaunch.");
}
