using Assets;
using Engine.Events;

namespace FirstPackage.EventDefine;

/// <summary>
/// What the patch flow reports while it runs. The loading panel shows these messages and answers
/// three of them; the patch operation acts on the fallback switch, the offline restart and the
/// manifest retry.
/// </summary>
public class PatchEventDefine
{
    public PatchEventDefine()
    {
    }

    /// <summary>The package is initialised.</summary>
    public class InitializeSuccess : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new InitializeSuccess());
    }

    /// <summary>The package initialisation failed.</summary>
    public class InitializeFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new InitializeFailed());
    }

    /// <summary>A state was entered; <see cref="Tips"/> is the text key of its step.</summary>
    public class PatchStepsChange : IEventMessage
    {
        public string Tips = "";

        public static void SendEventMessage(string tips) => EventBus.Send(new PatchStepsChange { Tips = tips });
    }

    /// <summary>The cache lacks files: how many and how large.</summary>
    public class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes)
            => EventBus.Send(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>Download progress, in files and bytes.</summary>
    public class DownloadUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;

        /// <summary>The downloader's progress callback: carries the counts, not the package name or the fraction.</summary>
        public static void SendEventMessage(DownloadProgress updateData) => EventBus.Send(new DownloadUpdate
        {
            TotalDownloadCount = updateData.TotalFileCount,
            CurrentDownloadCount = updateData.CurrentFileCount,
            TotalDownloadSizeBytes = updateData.TotalBytes,
            CurrentDownloadSizeBytes = updateData.CurrentBytes,
        });
    }

    /// <summary>Nothing to download: the game can be entered.</summary>
    public class EnterGame : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new EnterGame());
    }

    /// <summary>Every file was downloaded.</summary>
    public class DownloadFinish : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new DownloadFinish());
    }

    /// <summary>The resource host's package version could not be had.</summary>
    public class PackageVersionRequestFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new PackageVersionRequestFailed());
    }

    /// <summary>The manifest could not be updated.</summary>
    public class PackageManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new PackageManifestUpdateFailed());
    }

    /// <summary>A file of the download failed.</summary>
    public class WebFileDownloadFailed : IEventMessage
    {
        public string FileName = "";
        public string Error = "";

        /// <summary>The downloader's error callback: carries the file and the error text, not the package name.</summary>
        public static void SendEventMessage(DownloadError errorData)
            => EventBus.Send(new WebFileDownloadFailed { FileName = errorData.FileName, Error = errorData.ErrorInfo });
    }

    /// <summary>The version service asks for the update notice: the new version and the notice text.</summary>
    public class ShowUpdateMessageBox : IEventMessage
    {
        public string messeBoxTitle = "";
        public string messeBoxContent = "";

        public static void SendEventMessage(string title, string content)
            => EventBus.Send(new ShowUpdateMessageBox { messeBoxTitle = title, messeBoxContent = content });
    }

    /// <summary>Initialise the package again, this time with the fallback host.</summary>
    public class UseFallbackUrlReInit : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new UseFallbackUrlReInit());
    }

    /// <summary>Restart the flow offline, with the package built into the application.</summary>
    public class AppLaunchByOffLineModel : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new AppLaunchByOffLineModel());
    }

    /// <summary>Update the manifest again, with the version chosen at launch.</summary>
    public class AppReUpdateManifest : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new AppReUpdateManifest());
    }

    /// <summary>Progress of the preload, from 0 to 1.</summary>
    public class PreloadAssetsUpdate : IEventMessage
    {
        public float progress;

        public static void SendEventMessage(float progress) => EventBus.Send(new PreloadAssetsUpdate { progress = progress });
    }

    /// <summary>The disk has too little room for the download.</summary>
    public class DiskSpaceInsufficient : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new DiskSpaceInsufficient());
    }
}
