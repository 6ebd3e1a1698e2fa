using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Assets.Cache;
using Assets.Format;
using Assets.Hosts;
using Engine;

namespace Assets.Download;

/// <summary>
/// Fetches one bundle into the cache: streams it into temp/, resumes with a Range request when a
/// part is there and the host answers 206, checks size and SHA-256 while the bytes pass, and
/// renames it into bundles/ only when both match. The file is not synced here: the batch makes its
/// files durable together. Each try goes to the host that <see cref="HostRotation"/> gives it.
/// Whatever goes wrong on the way (an address or redirect the client cannot follow, DNS, TLS, a reset,
/// a status, a cut body, a slow or silent host, a hash mismatch) fails that one try, which says why on
/// the log; the next try resumes after the bytes kept so far.
/// </summary>
internal sealed class BundleFileDownload(DownloadItem item, PackageCache cache, int tries, TimeSpan stallTimeout, DownloadBounds bounds,
    TimeProvider time, DownloadCounters counters)
{
    private const int BufferSize = 128 * 1024;

    private BundleEntry Bundle => item.Bundle;

    /// <summary>Throws <see cref="DownloadFailedException"/> when every try failed, and lets a cancellation through.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        var lastError = "";
        for (var attempt = 0; attempt < tries; attempt++)
        {
            var url = HostRotation.UrlOfTry(item.Urls, attempt);
            var counted = new ByteTally(counters);
            try
            {
                await TryOnceAsync(url, counted, cancel).ConfigureAwait(false);
                counters.FileDone();
                return;
            }
            catch (TryFailedException e)
            {
                counted.Undo();
                lastError = e.Message;
                LogFailedTry(url, attempt, e.Message);
            }
            catch (LocalWriteException e)
            {
                counted.Undo();
                throw new DownloadFailedException(new DownloadFailure(Bundle.FileName, e.Message));
            }
            catch
            {
                counted.Undo();
                throw;
            }
        }
        throw new DownloadFailedException(new DownloadFailure(Bundle.FileName, $"{lastError} (tried {tries} times)"));
    }

    private void LogFailedTry(string url, int attempt, string reason)
    {
        var part = cache.PartPath(Bundle);
        var kept = File.Exists(part) ? new FileInfo(part).Length : 0;
        var host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : url;
        Log.Warning($"Download of {Bundle.FileName} from {host} failed (try {attempt + 1} of {tries}): {reason}; {kept} of {Bundle.Size} bytes kept");
    }

    private async Task TryOnceAsync(string url, ByteTally counted, CancellationToken cancel)
    {
        var part = cache.PartPath(Bundle);
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > Bundle.Size)
        {
            File.Delete(part);
            have = 0;
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (have > 0 && have == Bundle.Size)
        {
            // An earlier run received everything but stopped before the rename.
            ContentHash.AppendFile(sha, part, cancel);
            counted.Add(have);
        }
        else
        {
            await ReceiveAsync(url, part, have, sha, counted, cancel).ConfigureAwait(false);
        }
        Commit(part, sha);
    }

    /// <summary>Streams the body into the part file, after the part's first bytes when the host resumes.</summary>
    private async Task ReceiveAsync(string url, string part, long have, IncrementalHash sha, ByteTally counted, CancellationToken cancel)
    {
        using var watch = new TryWatch(url, Bundle.Size - have, stallTimeout, bounds, time, cancel);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
            }

            using var response = await AssetHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            var append = CheckResponse(response, url, part, have);
            if (!append)
            {
                have = 0;
            }
            else
            {
                ContentHash.AppendFile(sha, part, cancel);
                counted.Add(have);
            }
            await using var file = OpenPart(part, append);
            await using var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
            while (true)
            {
                var read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), watch.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                watch.Received(read);
                if (have + read > Bundle.Size)
                {
                    throw new TryFailedException($"{url} sends more than the {Bundle.Size} bytes of {Bundle.FileName}");
                }

                Write(file, buffer.AsSpan(0, read));
                sha.AppendData(buffer, 0, read);
                have += read;
                counted.Add(read);
            }
            if (have < Bundle.Size)
            {
                throw new TryFailedException($"truncated body from {url}: {have} of {Bundle.Size} bytes");
            }
        }
        catch (Exception e) when (e is not (TryFailedException or LocalWriteException) && !cancel.IsCancellationRequested)
        {
            throw new TryFailedException(watch.Reason ?? e switch
            {
                IOException => $"reading from {url} failed: {e.Message}",
                HttpRequestException => $"request to {url} failed: {e.Message}",
                _ => $"request to {url} failed: {e.GetType().Name}: {e.Message}",
            }, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>True when the answer continues the part file, false when it starts the file anew.</summary>
    private bool CheckResponse(HttpResponseMessage response, string url, string part, long have)
    {
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            File.Delete(part);
            throw new TryFailedException($"{url} refused to resume {Bundle.FileName} at byte {have}");
        }
        if (!response.IsSuccessStatusCode)
        {
            throw new TryFailedException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
        }

        var append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent;
        if (append && response.Content.Headers.ContentRange?.From != have)
        {
            throw new TryFailedException($"{url} answered the resume of {Bundle.FileName} with another range");
        }

        var expected = Bundle.Size - (append ? have : 0);
        var length = response.Content.Headers.ContentLength;
        if (length is not null && length != expected)
        {
            throw new TryFailedException($"{url} announces {length} bytes, {expected} were expected for {Bundle.FileName}");
        }

        return append;
    }

    private void Commit(string part, IncrementalHash sha)
    {
        var hash = ContentHash.ToHex(sha.GetHashAndReset());
        if (hash != Bundle.Sha256)
        {
            File.Delete(part);
            throw new TryFailedException($"the SHA-256 of {Bundle.FileName} does not match its manifest");
        }
        try
        {
            cache.CommitVerifiedPart(part, Bundle);
        }
        catch (IOException e)
        {
            throw new LocalWriteException($"cannot move {Bundle.FileName} into the cache: {e.Message}", e);
        }
    }

    private FileStream OpenPart(string part, bool append)
    {
        try
        {
            return new FileStream(part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (IOException e)
        {
            throw new LocalWriteException($"cannot write {Bundle.FileName} to the cache: {e.Message}", e);
        }
    }

    private void Write(FileStream file, ReadOnlySpan<byte> bytes)
    {
        try
        {
            file.Write(bytes);
        }
        catch (IOException e)
        {
            throw new LocalWriteException($"cannot write {Bundle.FileName} to the cache: {e.Message}", e);
        }
    }
}

/// <summary>A bundle that could not be fetched by any try, or not written.</summary>
internal sealed class DownloadFailedException(DownloadFailure failure) : Exception(failure.Error)
{
    public DownloadFailure Failure { get; } = failure;
}

/// <summary>The bytes one try added to the shared counters, taken back when the try fails.</summary>
internal sealed class ByteTally(DownloadCounters counters)
{
    /// <summary>
    /// Needs no interlocking, as one try uses it from one flow; the shared counters do their own.
    /// </summary>
    private long _added;

    public void Add(long count)
    {
        counters.AddBytes(count);
        _added += count;
    }

    public void Undo()
    {
        counters.AddBytes(-_added);
        _added = 0;
    }
}
