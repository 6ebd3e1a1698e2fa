using System.Collections;
using Assets;
using Engine;
using Engine.Ui;
using FirstPackage.Panel;

namespace FirstPackage;

/// <summary>
/// The entry component of the launch scene. It fixes the frame and power settings when it is created,
/// and its launch routine orders the whole launch, from the settings to the change to the main scene.
/// </summary>
public partial class AppLaunch : Component
{
    /// <summary>The canvas of the launch interface; its object carries the canvas scaler.</summary>
    public UiCanvas? baseCanvas;

    public UILoading? uiLoading;

    public UIUserProtocol? uiUserProtocol;

    /// <summary>The play mode the launch routine chose for the patch operation.</summary>
    public PlayMode mPlayMode;

    /// <summary>The launcher's step log, which every step of the launch, the version request and the patch flow writes to.</summary>
    public static void LogToCrashReporter(string log) => StepLog.Write(log);

    /// <summary>The canvas scaler's width-or-height match for this screen.</summary>
    private static float CheckCanvasScalerMatch() => CanvasMatch.For(AppInfo.ScreenWidth, AppInfo.ScreenHeight);

    protected override void OnCreated()
    {
        FrameSettings.VSyncCount = 0;
        FrameSettings.TargetFrameRate = 60;
        FrameSettings.RunInBackground = true;
        Log.Enabled = true;
        FrameSettings.SleepTimeout = FrameSettings.NeverSleep;
    }

    protected override void OnStarted()
    {
        var launch = StartRoutine(LaunchRoutine());
        StartRoutine(ShowWhyTheLaunchStopped(launch));
    }

    // A launch that ends with an error must not leave a frozen window: the error and a way out are shown.
    private static IEnumerator ShowWhyTheLaunchStopped(StepRoutine launch)
    {
        yield return launch;
        if (launch.Fault is { } fault)
        {
            UIFatalError.InScene?.ShowLaunchFailed(fault.Message);
        }
    }
}
