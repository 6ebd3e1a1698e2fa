using Engine.Events;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace Reliability.Support;

/// <summary>
/// Gives the loading panel's three answers inside the delivery, as the panel does: retry a failed
/// initialisation, begin the download at once, restart offline after a failed download.
/// </summary>
public sealed class StandInLoadingPanel
{
    private readonly EventGroup _eventGroup = new();

    public StandInLoadingPanel() => _eventGroup
        .AddListener<InitializeFailed>(_ => UserTryInitialize.SendEventMessage())
        .AddListener<FoundUpdateFiles>(_ => UserBeginDownloadWebFiles.SendEventMessage())
        .AddListener<WebFileDownloadFailed>(_ => AppLaunchByOffLineModel.SendEventMessage());
}
