using Engine.Events;
using static FirstPackage.EventDefine.PatchEventDefine;
using static FirstPackage.EventDefine.UserEventDefine;

namespace Launcher.Tests.Patch.Fixtures;

/// <summary>
/// Stands in for the loading panel: gives its three answers inside the delivery, as the panel does,
/// and records every patch message it hears. <see cref="BeforeRetry"/> runs before the answer to
/// <see cref="InitializeFailed"/>, so a test can mend what made the initialisation fail.
/// </summary>
internal sealed class TestLoadingPanel
{
    private readonly EventGroup _eventGroup = new();

    public TestLoadingPanel()
    {
        _eventGroup
            .AddListener<ShowUpdateMessageBox>(Heard.Add)
            .AddListener<InitializeSuccess>(Heard.Add)
            .AddListener<InitializeFailed>(OnInitializeFailed)
            .AddListener<PatchStepsChange>(Heard.Add)
            .AddListener<FoundUpdateFiles>(OnFoundUpdateFiles)
            .AddListener<DownloadUpdate>(Heard.Add)
            .AddListener<DownloadFinish>(Heard.Add)
            .AddListener<EnterGame>(Heard.Add)
            .AddListener<WebFileDownloadFailed>(OnWebFileDownloadFailed);
    }

    public List<IEventMessage> Heard { get; } = [];

    /// <summary>False: the panel hears <see cref="FoundUpdateFiles"/> but does not begin the download.</summary>
    public bool BeginsDownloads { get; set; } = true;

    public Action? BeforeRetry { get; set; }

    public IEnumerable<T> All<T>() => Heard.OfType<T>();

    public void Remove() => _eventGroup.RemoveAllListeners();

    private void OnInitializeFailed(IEventMessage message)
    {
        Heard.Add(message);
        BeforeRetry?.Invoke();
        UserTryInitialize.SendEventMessage();
    }

    private void OnFoundUpdateFiles(IEventMessage message)
    {
        Heard.Add(message);
        if (BeginsDownloads)
        {
            UserBeginDownloadWebFiles.SendEventMessage();
        }
    }

    private void OnWebFileDownloadFailed(IEventMessage message)
    {
        Heard.Add(message);
        AppLaunchByOffLineModel.SendEventMessage();
    }
}
