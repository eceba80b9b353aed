using System.Collections.Concurrent;
using System.Text;
using Engine.Diagnostics;

namespace Engine.Platform.Net;

/// <summary>
/// Asynchronous HTTP POSTs whose completion is handed to the main loop.
/// Lifecycle: made once by the host; <see cref="Post"/> starts requests from the main thread;
/// the host calls <see cref="Pump"/> once a frame, which applies every answer received since the
/// last frame to its <see cref="HttpRequest"/>; <see cref="Dispose"/> cancels what is in flight
/// (those requests end as network errors at the next <see cref="Pump"/>). The client and its connection
/// pool are made by the first request, on the worker thread that sends it, or earlier by <see cref="Warm"/>:
/// the constructor and <see cref="Post"/> never wait for them. TLS certificates are validated against the
/// system's roots plus the optional extra certificate of the settings.
/// Failures never throw: they end the request as a network or HTTP error.
/// </summary>
public sealed class HttpService : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly Log log;
    private readonly object clientGate = new();
    private HttpClient? client;
    private readonly TrustedCertificate? trusted;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<(HttpRequest Request, HttpResult Result)> finished = new();
    private readonly SemaphoreSlim finishedSignal = new(0);
    private readonly TimeSpan timeout;
    private readonly int maxAnswerBytes;
    private readonly DeviceCookies? cookies;
    private int pending;
    private volatile bool disposed;

    /// <summary>Makes the client with <paramref name="settings"/> (defaults when null).</summary>
    public HttpService(Log log, HttpSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        settings ??= new HttpSettings();
        if (settings.Timeout <= TimeSpan.Zero && settings.Timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Timeout, "The HTTP time-out must be positive.");
        }
        if (settings.MaxAnswerBytes <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxAnswerBytes, "The largest answer must be at least one byte.");
        }
        this.log = log;
        timeout = settings.Timeout;
        maxAnswerBytes = settings.MaxAnswerBytes;
        cookies = settings.DeviceCookies;

        if (!string.IsNullOrEmpty(settings.ExtraTrustedCertificatePath))
            trusted = TrustedCertificate.Load(settings.ExtraTrustedCertificatePath, log);
    }

    // The client, made at its first use; throws once the service is disposed (the request then ends as cancelled).
    private HttpClient Client
    {
        get
        {
            lock (clientGate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return client ??= CreateClient();
            }
        }
    }

    // The client over its own connection pool; making it loads the HTTP stack, some 10 ms.
    private HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, by the rules of FollowAsync; the portal's device cookies are the only ones sent (DeviceCookies).
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        if (trusted is not null) handler.SslOptions.RemoteCertificateValidationCallback = trusted.Validate;
        // The time-out covers the whole request, every redirect and the body included, by its own token.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Makes the client now if it is not made yet, so that the first request does not wait for it; from any thread.</summary>
    public void Warm()
    {
        lock (clientGate)
        {
            if (!disposed) client ??= CreateClient();
        }
    }

    /// <summary>How many requests have not yet been applied by <see cref="Pump"/>.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>
    /// Starts a POST of <paramref name="body"/> to <paramref name="url"/> (absolute http or https, or
    /// scheme-relative "//host/path", which is completed with "https:") with one header set exactly
    /// as given (for example "Content-Type" "application/json": no charset is added). Returns at once.
    /// An address that is not http or https ends the request as a network error.
    /// </summary>
    /// <exception cref="ArgumentException">The header name is not a valid header, or the value holds a line break.</exception>
    /// <exception cref="ObjectDisposedException">The service has been disposed.</exception>
    public HttpRequest Post(string url, byte[] body, string headerName, string headerValue)
    {
        var full = CheckPost(url, body, headerName, headerValue);
        var request = new HttpRequest(full);
        Interlocked.Increment(ref pending);

        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Debug("HTTP POST to an invalid address");
            Finish(request, new HttpResult(0, true, "", "Invalid address: only absolute http and https addresses can be posted to."));
            return request;
        }

        var message = Message(HttpMethod.Post, uri, body, headerName, headerValue);
        if (message is null)
        {
            Interlocked.Decrement(ref pending);
            throw new ArgumentException($"{headerName} cannot be set as a request header.", nameof(headerName));
        }

        log.Debug($"HTTP POST {Describe(uri)}");
        // Sent from a worker thread: the caller (the frame) never waits for the client to be made.
        _ = Task.Run(() => SendAsync(request, message, body, headerName, headerValue));
        return request;
    }

    // The arguments a post is given, checked as both kinds of post check them; the address with a scheme-relative
    // "//host/path" completed with "https:".
    private string CheckPost(string url, byte[] body, string headerName, string headerValue)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(headerName);
        ArgumentNullException.ThrowIfNull(headerValue);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (headerValue.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"The value of the header {headerName} holds a line break.", nameof(headerValue));
        }
        return url.StartsWith("//", StringComparison.Ordinal) ? "https:" + url : url;
    }

    /// <summary>
    /// Posts <paramref name="body"/> to <paramref name="url"/> as <see cref="Post"/> does (the same addresses, header,
    /// redirects, time-out, trusted certificates and largest answer), for background work that awaits the answer
    /// itself instead of a frame: the task completes on a worker thread with the outcome, never with an exception
    /// for a failed request. <paramref name="cancel"/> ends the request as a network error.
    /// </summary>
    /// <exception cref="ArgumentException">The header name is not a valid header, or the value holds a line break.</exception>
    /// <exception cref="ObjectDisposedException">The service has been disposed.</exception>
    public async Task<HttpResult> SendAsync(string url, byte[] body, string headerName, string headerValue, CancellationToken cancel = default)
    {
        var full = CheckPost(url, body, headerName, headerValue);
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return new HttpResult(0, true, "", "Invalid address: only absolute http and https addresses can be posted to.");
        }
        var message = Message(HttpMethod.Post, uri, body, headerName, headerValue)
            ?? throw new ArgumentException($"{headerName} cannot be set as a request header.", nameof(headerName));
        log.Debug($"HTTP POST {Describe(uri)}");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, cancel);
        try
        {
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline.CancelAfter(timeout);
            return await FollowAsync(message, body, headerName, headerValue, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception) when (disposed || cancel.IsCancellationRequested)
        {
            return new HttpResult(0, true, "", "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(0, true, "", $"The request timed out after {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception e)
        {
            return new HttpResult(0, true, "", Describe(e));
        }
    }

    /// <summary>
    /// Applies every answer received so far to its request, on the calling (main) thread.
    /// Returns how many requests finished.
    /// </summary>
    public int Pump()
    {
        var count = 0;
        while (finished.TryDequeue(out var done))
        {
            done.Request.Complete(done.Result);
            Interlocked.Decrement(ref pending);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Blocks until an answer is waiting for <see cref="Pump"/> or <paramref name="limit"/> has
    /// passed; true when one is waiting. For hosts and tests that have no frame loop to spin.
    /// </summary>
    public bool WaitForResult(TimeSpan limit)
    {
        if (!finished.IsEmpty) return true;
        // Signals left by answers that Pump already applied return at once and are skipped.
        while (finishedSignal.Wait(limit))
        {
            if (!finished.IsEmpty) return true;
        }
        return !finished.IsEmpty;
    }

    /// <summary>Cancels the requests in flight and releases the connections.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        lock (clientGate)
        {
            client?.Dispose();
            client = null;
        }
        trusted?.Dispose();
        // The token source stays undisposed: requests still unwinding read its token.
    }

    /// <summary>How many redirects one request follows at most.</summary>
    public const int MaxRedirects = 10;

    // A request with the one header, and the body for a POST; null when the header cannot be set.
    private static HttpRequestMessage? Message(HttpMethod method, Uri uri, byte[] body, string headerName, string headerValue)
    {
        var message = new HttpRequestMessage(method, uri);
        HttpContent? content = null;
        if (method == HttpMethod.Post) message.Content = content = new ByteArrayContent(body);
        if (message.Headers.TryAddWithoutValidation(headerName, headerValue)
            || (content is not null && content.Headers.TryAddWithoutValidation(headerName, headerValue)))
        {
            return message;
        }
        if (method != HttpMethod.Post) return message; // a content header has no place on a request without a body
        message.Dispose();
        return null;
    }

    private async Task SendAsync(HttpRequest request, HttpRequestMessage first, byte[] body, string headerName, string headerValue)
    {
        HttpResult result;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        try
        {
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan) deadline.CancelAfter(timeout);
            result = await FollowAsync(first, body, headerName, headerValue, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception) when (disposed)
        {
            result = new HttpResult(0, true, "", "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            // Only the time-out cancels a request while the service is running.
            result = new HttpResult(0, true, "", $"The request timed out after {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception e)
        {
            // Refused, name not found, TLS failure, connection broken...
            result = new HttpResult(0, true, "", Describe(e));
        }
        LogFailure(first.Method, first.RequestUri!, result);
        Finish(request, result);
    }

    // Sends the request and follows redirects within the same origin (scheme, host and port): 307 and 308
    // send the same request again, 301, 302 and 303 go on as a GET without the body. A redirect to another
    // origin is not followed (it would hand the body, a password perhaps, to a server not asked for): it
    // ends as an HTTP error with its code. More than MaxRedirects ends as a network error.
    private async Task<HttpResult> FollowAsync(HttpRequestMessage message, byte[] body, string headerName, string headerValue, CancellationToken cancel)
    {
        var current = message;
        for (var hops = 0; ; hops++)
        {
            var sent = current;
            var target = sent.RequestUri!;
            var method = sent.Method;
            if (cookies is not null)
            {
                await cookies.Loaded.WaitAsync(cancel).ConfigureAwait(false);
                cookies.AddTo(sent);
            }
            using (sent)
            using (var response = await Client.SendAsync(sent, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                cookies?.Take(target, response);
                var code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                    if (hops == MaxRedirects) return new HttpResult(0, true, "", $"The request ended in too many redirects (more than {MaxRedirects}).");
                    if (Uri.Compare(target, next, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                    {
                        return new HttpResult(code, false, "", $"HTTP {code} {response.ReasonPhrase}: a redirect to another server is not followed.".Replace(" :", ":", StringComparison.Ordinal));
                    }
                    var nextMethod = code is 307 or 308 ? method : HttpMethod.Get;
                    current = Message(nextMethod, next, body, headerName, headerValue)!;
                    continue;
                }
                if (code >= 400)
                {
                    // The error text is the status line: the body is never read.
                    return new HttpResult(code, false, "", $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
                }
                var bytes = await ReadBounded(response.Content, cancel).ConfigureAwait(false);
                if (bytes is null) return new HttpResult(0, true, "", $"The answer is larger than {maxAnswerBytes} bytes.");
                // A body that ends before its announced length was cut off on the way, however the connection ended.
                if (response.Content.Headers.ContentLength is long announced && bytes.Value.Count < announced)
                    return new HttpResult(0, true, "", $"The answer was cut off after {bytes.Value.Count} of its {announced} bytes.");
                return new HttpResult(code, false, DecodeText(bytes), "");
            }
        }
    }

    // The body, or null as soon as it proves longer than the largest answer taken (by its announced
    // length or by what arrives): memory stays bounded by the limit whatever the server sends.
    private async Task<ArraySegment<byte>?> ReadBounded(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long announced && announced > maxAnswerBytes) return null;
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[(int)Math.Min(maxAnswerBytes + 1L, content.Headers.ContentLength is long known ? known + 1 : 16 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxAnswerBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min(maxAnswerBytes + 1L, buffer.Length * 2L));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
            if (length > maxAnswerBytes) return null;
        }
        return new ArraySegment<byte>(buffer, 0, length);
    }

    // A request that got no answer, or an error's, says so with its cause (the address without its query).
    private void LogFailure(HttpMethod method, Uri uri, HttpResult result)
    {
        if (result.IsNetworkError) log.Warning($"HTTP {method} {Describe(uri)} failed: {result.Error}");
        else if (result.ResponseCode >= 400) log.Warning($"HTTP {method} {Describe(uri)} answered {result.ResponseCode}.");
    }

    private void Finish(HttpRequest request, HttpResult result)
    {
        finished.Enqueue((request, result));
        finishedSignal.Release();
    }

    // The answer as text: UTF-8, a leading byte-order mark dropped, invalid bytes as U+FFFD.
    private static string DecodeText(ArraySegment<byte>? bytes)
    {
        var span = bytes!.Value.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Utf8.GetString(span);
    }

    // The address for the log: no user information, no query (either could hold a secret).
    private static string Describe(Uri uri) =>
        $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}{(uri.Query.Length > 0 ? "?…" : "")}";

    // The exception's message with the innermost cause, which says what really failed (refused, TLS...).
    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) || e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? e.Message
            : $"{e.Message} ({inner.Message})";
    }
}
