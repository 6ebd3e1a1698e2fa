namespace Assets;

/// <summary>How far a download has come, as its progress callback reports it once per frame.</summary>
public sealed record DownloadProgress(string PackageName, float Progress, int TotalFileCount, int CurrentFileCount, long TotalBytes, long CurrentBytes);

/// <summary>The file that made a download fail, and why, as its error callback reports it.</summary>
public sealed record DownloadError(string PackageName, string FileName, string ErrorInfo);
