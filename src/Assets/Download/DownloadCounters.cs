namespace Assets.Download;

/// <summary>Bytes and files done, added to by the download workers and read once per frame.</summary>
internal sealed class DownloadCounters
{
    private long _bytes;
    private int _files;

    public long Bytes => Interlocked.Read(ref _bytes);
    public int Files => Volatile.Read(ref _files);

    public void AddBytes(long count) => Interlocked.Add(ref _bytes, count);

    public void FileDone() => Interlocked.Increment(ref _files);
}
