using System.Globalization;
using Engine.Events;
using FirstPackage.EventDefine;

namespace FirstPackage.Panel;

public partial class UILoading
{
    // One byte count in megabytes: 2^-20 exactly, so the 32-bit product rounds only once.
    private const float MegabytesPerByte = 9.5367431640625e-07f;

    /// <summary>
    /// The one listener of the panel's eleven subscriptions. The answers to a failed initialisation,
    /// found update files and a failed download are sent inside this delivery, so the patch flow has
    /// acted on them before the message that caused them returns to its sender.
    /// </summary>
    private void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case PatchEventDefine.ShowUpdateMessageBox box:
                ShowMessageBox(box.messeBoxContent, () => isShowBox = false, GetLanguageByKey("APP_LAUNCH_16"), GetLanguageByKey("APP_LAUNCH_15"));
                return;
            case PatchEventDefine.InitializeSuccess:
                _slider.value = 0;
                return;
            case PatchEventDefine.InitializeFailed:
                UserEventDefine.UserTryInitialize.SendEventMessage();
                return;
            case PatchEventDefine.PatchStepsChange step:
                _tips.text = GetLanguageByKey(step.Tips);
                return;
            case PatchEventDefine.FoundUpdateFiles:
                UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
                return;
            case PatchEventDefine.DownloadUpdate progress:
                ShowDownloadProgress(progress);
                return;
            case PatchEventDefine.DownloadFinish or PatchEventDefine.EnterGame:
                _slider.value = 1;
                return;
            case PatchEventDefine.WebFileDownloadFailed:
                PatchEventDefine.AppLaunchByOffLineModel.SendEventMessage();
                return;
            default:
                throw new NotImplementedException(message.GetType().FullName);
        }
    }

    // In 32-bit floats throughout: the product first, then the division, and megabytes from a float byte count.
    private void ShowDownloadProgress(PatchEventDefine.DownloadUpdate progress)
    {
        var filled = downloadProg * (float)progress.CurrentDownloadCount;
        _slider.value = filled / (float)progress.TotalDownloadCount;
        var currentMegabytes = ((float)progress.CurrentDownloadSizeBytes * MegabytesPerByte).ToString("f1", CultureInfo.CurrentCulture);
        var totalMegabytes = ((float)progress.TotalDownloadSizeBytes * MegabytesPerByte).ToString("f1", CultureInfo.CurrentCulture);
        var format = GetLanguageByKey("APP_LAUNCH_11");
        try
        {
            _tips.text = string.Format(
                CultureInfo.CurrentCulture,
                format,
                progress.CurrentDownloadCount,
                progress.TotalDownloadCount,
                currentMegabytes,
                totalMegabytes);
        }
        catch (FormatException)
        {
            // A text table whose progress line is no valid format text must not break the download
            // it reports on: the line shows the text as it stands.
            _tips.text = format;
        }
    }
}
