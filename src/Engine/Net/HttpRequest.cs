using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One GET or body-less POST with a buffered text answer. It runs on background I/O; its outcome is
/// handed to the main thread and seen there from the next frame. Disposing it aborts it, and an
/// aborted request reports nothing. Every request is bounded in time and in the size of its answer,
/// so that a host on the path cannot hold the caller or fill its memory.
/// </summary>
public sealed class HttpRequest : IWaitable, IDisposable
{
    /// <summary>The answer size allowed unless the caller sets another: ample for a service's JSON answer.</summary>
    public const long DefaultMaxAnswerBytes = 1024 * 1024;

    /// <summary>The time a whole request may take unless the caller sets another.</summary>
    public const int DefaultTimeoutSeconds = 30;

    private readonly HttpMethod _method;
    private readonly List<(string Name, string Value)> _headers = [];
    /// <summary>
    /// Null until Send and not reset afterwards, so it also marks the request as sent, even after
    /// Dispose.
    /// </summary>
    private CancellationTokenSource? _cancel;
    private bool _disposed;

    private HttpRequest(HttpMethod method, string url)
    {
        _method = method;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Seconds before the request gives up, counted from the send to the last byte of the answer; 0 or less takes the default.</summary>
    public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>
    /// The most answer bytes kept, counted after decompression; a longer answer fails the request
    /// with an error that names the address and this cap.
    /// </summary>
    public long MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    public bool IsDone => Result != HttpResult.InProgress;

    /// <summary>The status code of the answer, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    public string Error { get; private set; } = "";

    public string Text { get; private set; } = "";

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url);

    public static HttpRequest Post(string url) => new(HttpMethod.Post, url);

    public void SetHeader(string name, string value)
    {
        if (_cancel is not null)
        {
            throw new InvalidOperationException("Headers cannot change after the request was sent.");
        }
        _headers.Add((name, value));
    }

    /// <summary>Sends the request. A URL the client rejects throws here, before anything is sent.</summary>
    public HttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cancel is not null)
        {
            throw new InvalidOperationException("The request was already sent.");
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidOperationException($"Cannot send a request to '{Url}': not an absolute http or https URL.");
        }
        var message = new HttpRequestMessage(_method, uri);
        if (_method == HttpMethod.Post)
        {
            message.Content = new ByteArrayContent([]);
        }
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var timeout = TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds;
        var maxBytes = MaxAnswerBytes;
        _ = Task.Run(() => RunAsync(message, timeout, maxBytes, token), CancellationToken.None);
        return this;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Cancelling comes first, as a disposed source can no longer be cancelled.
        _cancel?.Cancel();
        _cancel?.Dispose();
    }

    private async Task RunAsync(HttpRequestMessage message, int timeoutSeconds, long maxBytes, CancellationToken aborted)
    {
        using var _ = message;
        using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, timer.Token);
        HttpResult result;
        int status = 0;
        string error = "", text = "";
        try
        {
            using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            status = (int)response.StatusCode;
            var bytes = await AnswerBody.ReadAsync(response.Content, Url, maxBytes, linked.Token);
            if (!response.IsSuccessStatusCode)
            {
                result = HttpResult.ProtocolError;
                error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
                text = Decode(bytes, response.Content.Headers.ContentType) ?? "";
            }
            else if (Decode(bytes, response.Content.Headers.ContentType) is { } decoded)
            {
                result = HttpResult.Success;
                text = decoded;
            }
            else
            {
                result = HttpResult.DataProcessingError;
                error = "The response is not valid text in its character set.";
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            return;
        }
        catch (OperationCanceledException)
        {
            result = HttpResult.ConnectionError;
            error = "Request timeout";
        }
        catch (AnswerTooLargeException e)
        {
            result = HttpResult.DataProcessingError;
            error = e.Message;
        }
        catch (HttpRequestException e)
        {
            result = HttpResult.ConnectionError;
            error = e.HttpRequestError == HttpRequestError.ConnectionError ? $"Cannot connect to destination host ({e.Message})" : e.Message;
        }
        catch (Exception e)
        {
            result = HttpResult.ConnectionError;
            error = e.Message;
        }
        MainThread.Post(() =>
        {
            if (_disposed)
            {
                return;
            }
            StatusCode = status;
            Error = error;
            Text = text;
            Result = result;
        });
    }

    /// <summary>
    /// Returns null for an unknown character set or for bytes invalid in it; with no charset given
    /// it assumes UTF-8.
    /// </summary>
    private static string? Decode(byte[] bytes, MediaTypeHeaderValue? contentType)
    {
        Encoding encoding = Encoding.UTF8;
        if (contentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
        try
        {
            // The shared encodings are read-only, so a clone takes the fallback that throws on bad
            // bytes instead of inserting replacement characters.
            var strict = (Encoding)encoding.Clone();
            strict.DecoderFallback = DecoderFallback.ExceptionFallback;
            var span = bytes.AsSpan();
            var preamble = strict.Preamble;
            // GetString would keep a byte order mark as a character, so it is cut off: in UTF-8,
            // EF BB BF 7B becomes just "{".
            if (preamble.Length > 0 && span.StartsWith(preamble))
            {
                span = span[preamble.Length..];
            }
            return strict.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
