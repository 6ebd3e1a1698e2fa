namespace Assets.Download;

/// <summary>The file that made a download fail, and why.</summary>
public sealed record DownloadFailure(string FileName, string Error);

/// <summary>A failure that another try cannot mend, such as a cache that cannot be written.</summary>
internal sealed class LocalWriteException(string message, Exception inner) : Exception(message, inner);

/// <summary>One try that went wrong; the next try may go to the other host.</summary>
internal sealed class TryFailedException(string message, Exception? inner = null) : Exception(message, inner);
