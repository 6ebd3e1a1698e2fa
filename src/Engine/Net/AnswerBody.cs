namespace Engine.Net;

/// <summary>
/// Reads an answer body into memory, never more than a cap. The count is taken on the bytes as the
/// caller sees them, after the client has inflated a compressed body, so a small gzip body that
/// inflates without end stops at the cap like any other.
/// </summary>
internal static class AnswerBody
{
    private const int BufferSize = 16 * 1024;

    /// <summary>The whole body; <see cref="AnswerTooLargeException"/> as soon as it passes <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, string url, long maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes)
        {
            throw new AnswerTooLargeException(url, maxBytes);
        }
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[BufferSize];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > maxBytes)
            {
                throw new AnswerTooLargeException(url, maxBytes);
            }
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }
}

/// <summary>An answer longer than its request allows; nothing past the cap was kept.</summary>
internal sealed class AnswerTooLargeException(string url, long maxBytes)
    : Exception($"The answer from {url} is larger than the {maxBytes} bytes allowed.");
