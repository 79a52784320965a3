using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// One HTTP request (or a read of a packaged file), sent once. The transfer runs on the thread pool;
/// its completion — <see cref="IsDone"/>, the result and <see cref="WebRequestOperation"/>'s
/// Completed event — happens on the main thread, in a frame after the reply arrived, so callers that
/// poll once per frame see a consistent request. An error status (4xx, 5xx) is a protocol error
/// whose body is kept in <see cref="Data"/>. "file://" addresses read files, and the packaged form
/// "jar:file://…!/assets/&lt;path&gt;" reads &lt;path&gt; under <see cref="Application.StreamingAssetsPath"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string ErrorCannotConnect = "Cannot connect to destination host";
    public const string ErrorCannotResolve = "Cannot resolve destination host";
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorNoData = "Received no data";
    public const string ErrorReceiveFailed = "Failed to receive data";
    public const string ErrorAborted = "Request aborted";
    public const string ErrorSsl = "Unable to complete SSL connection";
    public const string ErrorBadUrl = "Malformed URL";
    public const string ErrorUnsupportedProtocol = "Unsupported protocol";
    public const string ErrorOutsideAssets = "Access outside the packaged assets is not allowed";
    public const string ErrorTooLarge = "Received more bytes than allowed";

    private static readonly HttpClient Client = CreateClient();
    private static readonly string[] TransportHeaders = ["Content-Length", "Transfer-Encoding"];
    private static int _defaultTimeout = 30;
    private static int _defaultIdleTimeout = 30;

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cts;
    private byte[]? _sentBody;
    private WebRequestOperation? _operation;
    private Outcome? _outcome;
    private long _downloaded;
    private long _expected = -1;
    private bool _aborted;
    private bool _disposed;
    private bool _timedOut;
    private CancellationTokenSource? _idle;
    private int _idleSeconds;

    public WebRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[]? body, string? contentType = null)
    {
        var r = new WebRequest(url, "POST") { UploadBody = body ?? [] };
        if (!string.IsNullOrEmpty(contentType)) r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>
    /// A download whose body streams into <paramref name="filePath"/> instead of memory: it is written
    /// to a temporary file beside the target, which replaces the target only when the whole body has
    /// arrived with a success status (and <see cref="VerifyDownload"/>, when set, accepted it). On any
    /// failure the temporary file is deleted and the target is left as it was. Such a download has no
    /// whole-transfer limit unless <see cref="TimeoutSeconds"/> is set; it ends when no byte arrives
    /// for <see cref="IdleTimeoutSeconds"/>.
    /// </summary>
    public static WebRequest GetFile(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest(url, "GET") { DownloadFilePath = Path.GetFullPath(filePath) };
    }

    /// <summary>Where the body of a file download goes; null for downloads kept in memory.</summary>
    public string? DownloadFilePath { get; private init; }

    /// <summary>The temporary file of a running file download (beside the target).</summary>
    public string? TemporaryFilePath { get; private set; }

    /// <summary>
    /// Checks the complete temporary file before it replaces the target; runs on the thread pool and
    /// gives null to accept or an error text, which ends the request as a data-processing error.
    /// </summary>
    public Func<string, string?>? VerifyDownload { get; set; }

    /// <summary>
    /// Most body bytes accepted (0: no limit). A reply that announces more, or sends more, ends at
    /// once as a data-processing error <see cref="ErrorTooLarge"/>; nothing more is read or written.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Longest wait for the next bytes, in seconds; 0 takes <see cref="DefaultIdleTimeoutSeconds"/> for file downloads and no idle limit otherwise.</summary>
    public int IdleTimeoutSeconds { get; set; }

    /// <summary>Idle limit of file downloads whose <see cref="IdleTimeoutSeconds"/> is 0.</summary>
    public static int DefaultIdleTimeoutSeconds
    {
        get => Volatile.Read(ref _defaultIdleTimeout);
        set => Volatile.Write(ref _defaultIdleTimeout, value > 0 ? value : 30);
    }

    /// <summary>Timeout of requests whose <see cref="TimeoutSeconds"/> is 0.</summary>
    public static int DefaultTimeoutSeconds
    {
        get => Volatile.Read(ref _defaultTimeout);
        set => Volatile.Write(ref _defaultTimeout, value > 0 ? value : 30);
    }

    public string Url { get; }

    public string Method { get; }

    public byte[]? UploadBody { get; set; }

    /// <summary>Limit for the whole transfer, in seconds; 0 takes <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The request headers, in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders
    {
        get { lock (_gate) return _headers.ToArray(); }
    }

    public bool IsDone => Volatile.Read(ref _outcome) != null;

    public WebRequestResult Result => Volatile.Read(ref _outcome)?.Result ?? WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 while running and when no reply came.</summary>
    public long ResponseCode => Volatile.Read(ref _outcome)?.Status ?? 0;

    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The reply headers (case-insensitive names); null when no reply came.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => Volatile.Read(ref _outcome)?.Headers;

    /// <summary>The received body (also of error statuses); empty until done.</summary>
    public byte[] Data => Volatile.Read(ref _outcome)?.Body ?? [];

    /// <summary>The body as text (UTF-8 unless the reply names another charset).</summary>
    public string Text => Volatile.Read(ref _outcome)?.Text ?? "";

    /// <summary>Body bytes received so far (counted while downloading).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0 to 1; 0 while the size of the reply is not known, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref _expected);
            if (total <= 0) return 0f;
            return (float)Math.Clamp((double)DownloadedBytes / total, 0, 1);
        }
    }

    public bool IsSent => _operation != null;

    public WebRequestOperation? Operation => _operation;

    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = ResponseHeaders;
        return h != null && h.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// Sets (or replaces) a request header. A name or value HTTP cannot carry (a name that is not a
    /// token, a value with a line break or NUL) is skipped with a warning; the request goes on without it.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_operation != null) throw new InvalidOperationException("the request was sent already");
        if (!IsToken(name))
        {
            Log.Warning($"WebRequest: header name '{Printable(name)}' is not valid in HTTP and is skipped");
            return;
        }
        value ??= "";
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            Log.Warning($"WebRequest: the value of header '{name}' holds a line break and is skipped");
            return;
        }
        if (IsTransportHeader(name))
        {
            Log.Warning($"WebRequest: header '{name}' is set by the transport and is skipped");
            return;
        }
        lock (_gate)
        {
            for (var i = _headers.Count - 1; i >= 0; i--)
                if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) _headers.RemoveAt(i);
            _headers.Add(new KeyValuePair<string, string>(name, value.Trim()));
        }
    }

    public string? GetRequestHeader(string name)
    {
        lock (_gate)
            return _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    /// <summary>Starts the request. A request is sent once.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (_operation != null) throw new InvalidOperationException("a web request can be sent only once");
            _operation = new WebRequestOperation(this);
            _cts = new CancellationTokenSource();
        }
        var timeout = TimeoutSeconds > 0 ? TimeoutSeconds : DownloadFilePath != null ? 0 : DefaultTimeoutSeconds;
        _idleSeconds = IdleTimeoutSeconds > 0 ? IdleTimeoutSeconds : DownloadFilePath != null ? DefaultIdleTimeoutSeconds : 0;
        var token = _cts.Token;
        // The whole-transfer limit is the send's own source running out: one source and one timer per request.
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        _sentBody = UploadBody;
        // Every transfer starts on the pool: the first part of an HTTP send (a pooled connection, the
        // headers, the first write) costs tens of microseconds that the caller, as a rule the main
        // thread, does not wait for; files and packaged entries may read synchronously.
        ThreadPool.QueueUserWorkItem(static s => _ = s.Self.RunAsync(s.Token), (Self: this, Token: token), preferLocal: false);
        return _operation;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_operation == null || IsDone || _aborted) return;
            _aborted = true;
        }
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { /* already finished */ }
        var aborted = new Outcome(WebRequestResult.ConnectionError, 0, ErrorAborted, null, []);
        if (MainThread.IsMainThread) Complete(aborted);
        else MainThread.Post(() => Complete(aborted));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    private async Task RunAsync(CancellationToken token)
    {
        Outcome outcome;
        CancellationTokenSource? idle = null;
        CancellationTokenSource? linked = null;
        try
        {
            var ct = token;
            if (_idleSeconds > 0)
            {
                idle = new CancellationTokenSource();
                _idle = idle;
                idle.CancelAfter(TimeSpan.FromSeconds(_idleSeconds));
                linked = CancellationTokenSource.CreateLinkedTokenSource(token, idle.Token);
                ct = linked.Token;
            }
            try
            {
                outcome = await ExecuteAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when ((token.IsCancellationRequested || idle?.IsCancellationRequested == true) && !WasAborted())
            {
                _timedOut = true;
                outcome = new Outcome(WebRequestResult.ConnectionError, 0, ErrorTimeout, null, []);
            }
            finally
            {
                _idle = null;
                DeleteTemporary();
            }
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, ErrorAborted, null, []);
        }
        catch (Exception ex)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, ex.Message, null, []);
        }
        finally
        {
            linked?.Dispose();
            idle?.Dispose();
        }
        // The transfer is over: its time limit is no longer needed.
        try { _cts?.CancelAfter(Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { /* completed already */ }
        MainThread.Post(() => Complete(outcome));
    }

    private bool WasAborted()
    {
        lock (_gate) return _aborted;
    }

    private void Complete(Outcome outcome)
    {
        WebRequestOperation? op;
        lock (_gate)
        {
            if (_outcome != null) return;
            Volatile.Write(ref _outcome, outcome);
            op = _operation;
        }
        try { _cts?.Dispose(); }
        catch (ObjectDisposedException) { /* fine */ }
        op?.NotifyCompleted();
    }

    private async Task<Outcome> ExecuteAsync(CancellationToken token)
    {
        if (Url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) return await ReadPackagedAsync(token).ConfigureAwait(false);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return Failed(ErrorBadUrl);
        if (uri.IsFile) return await ReadFileAsync(uri.LocalPath, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Failed(ErrorUnsupportedProtocol);
        return await SendHttpAsync(uri, token).ConfigureAwait(false);
    }

    private async Task<Outcome> SendHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        var body = _sentBody;
        if (body != null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content == null)
            {
                if (Method is "GET" or "HEAD" or "DELETE" or "OPTIONS")
                {
                    Log.Warning($"WebRequest: header '{name}' describes a body, and this {Method} request has none; skipped");
                    continue;
                }
                message.Content = new ByteArrayContent([]);
            }
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                Log.Warning($"WebRequest: header '{name}' could not be set and is skipped");
        }

        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            return Failed(DescribeFailure(ex));
        }

        using (response)
        {
            var status = (long)(int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            if (response.Content.Headers.ContentLength is { } len) Interlocked.Exchange(ref _expected, len);
            if (MaxBodyBytes > 0 && response.Content.Headers.ContentLength > MaxBodyBytes)
                return new Outcome(WebRequestResult.DataProcessingError, status, ErrorTooLarge, headers, []);

            Touch();
            byte[] bytes;
            string? fileError = null;
            var toFile = DownloadFilePath != null && status < 400;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (toFile)
                {
                    fileError = await CopyToFileAsync(stream, token).ConfigureAwait(false);
                    bytes = [];
                }
                else bytes = await ReadCountingAsync(stream, token, DownloadFilePath != null ? 64 * 1024 : long.MaxValue).ConfigureAwait(false);
            }
            catch (TooLargeException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, status, ErrorTooLarge, headers, []);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException && !token.IsCancellationRequested)
            {
                return new Outcome(WebRequestResult.ConnectionError, status, ErrorReceiveFailed, headers, []);
            }
            if (fileError != null) return new Outcome(WebRequestResult.DataProcessingError, status, fileError, headers, []);

            var charset = response.Content.Headers.ContentType?.CharSet;
            if (status >= 400)
            {
                var phrase = response.ReasonPhrase;
                if (string.IsNullOrEmpty(phrase)) phrase = ((HttpStatusCode)(int)status).ToString();
                var error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {phrase}";
                return new Outcome(WebRequestResult.ProtocolError, status, error, headers, bytes, charset);
            }
            return new Outcome(WebRequestResult.Success, status, null, headers, bytes, charset);
        }
    }

    private async Task<Outcome> ReadPackagedAsync(CancellationToken token)
    {
        // jar:file://<package>!/assets/<path>
        const string marker = "!/assets/";
        var at = Url.IndexOf(marker, StringComparison.Ordinal);
        if (!Url.StartsWith("jar:file:", StringComparison.OrdinalIgnoreCase) || at < 0) return Failed(ErrorBadUrl);
        var relative = Url[(at + marker.Length)..];
        var cut = relative.IndexOfAny(['?', '#']);
        if (cut >= 0) relative = relative[..cut];
        string decoded;
        try { decoded = Uri.UnescapeDataString(relative); }
        catch (UriFormatException) { return Failed(ErrorBadUrl); }
        var path = MapUnder(Application.StreamingAssetsPath, decoded);
        if (path == null) return Failed(ErrorOutsideAssets);
        return await ReadFileAsync(path, token).ConfigureAwait(false);
    }

    /// <summary>A relative path inside <paramref name="root"/>, or null when it would leave it.</summary>
    internal static string? MapUnder(string root, string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\')) return null;
        var segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s == "..")) return null;
        var fullRoot = Path.GetFullPath(root).TrimEnd('/');
        var full = Path.GetFullPath(Path.Combine(fullRoot, string.Join('/', segments)));
        return full.StartsWith(fullRoot + "/", StringComparison.Ordinal) ? full : null;
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return Failed(ErrorCannotConnect);
        if (MaxBodyBytes > 0 && new FileInfo(path).Length > MaxBodyBytes)
            return new Outcome(WebRequestResult.DataProcessingError, 200, ErrorTooLarge, null, []);
        try
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            Interlocked.Exchange(ref _expected, fs.Length);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = fs.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (DownloadFilePath != null)
            {
                var fileError = await CopyToFileAsync(fs, token).ConfigureAwait(false);
                return fileError == null
                    ? new Outcome(WebRequestResult.Success, 200, null, headers, [])
                    : new Outcome(WebRequestResult.DataProcessingError, 200, fileError, headers, []);
            }
            var bytes = await ReadCountingAsync(fs, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, headers, bytes);
        }
        catch (TooLargeException)
        {
            return new Outcome(WebRequestResult.DataProcessingError, 200, ErrorTooLarge, null, []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed(ErrorCannotConnect);
        }
    }

    private async Task<byte[]> ReadCountingAsync(Stream stream, CancellationToken token, long keepAtMost = long.MaxValue)
    {
        var expected = Interlocked.Read(ref _expected);
        byte[]? exact = null;
        var filled = 0;
        if (expected is > 0 and <= 16 * 1024 * 1024 && expected <= keepAtMost)
        {
            // The announced size (the common case): read straight into the result, no copy.
            exact = new byte[expected];
            while (filled < exact.Length)
            {
                var n = await stream.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0) return filled == exact.Length ? exact : exact.AsSpan(0, filled).ToArray();
                Touch();
                filled += n;
                Count(n);
            }
        }

        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            MemoryStream? buffer = null;
            while (true)
            {
                var n = await stream.ReadAsync(chunk.AsMemory(0, 81920), token).ConfigureAwait(false);
                if (n == 0) break;
                Touch();
                if (buffer == null)
                {
                    // More than announced, or no size given: collect in a growing buffer.
                    buffer = new MemoryStream(exact == null && expected is > 0 and < int.MaxValue && expected <= keepAtMost ? (int)expected : 0);
                    if (exact != null) buffer.Write(exact, 0, filled);
                }
                Count(n);
                var keep = (int)Math.Clamp(keepAtMost - buffer.Length, 0, n);
                if (keep > 0) buffer.Write(chunk, 0, keep);
            }
            if (buffer != null) return buffer.ToArray();
            return exact ?? [];
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Counts received bytes; past <see cref="MaxBodyBytes"/> the transfer stops.</summary>
    private void Count(int n)
    {
        var total = Interlocked.Add(ref _downloaded, n);
        if (MaxBodyBytes > 0 && total > MaxBodyBytes) throw new TooLargeException();
    }

    private sealed class TooLargeException() : IOException(ErrorTooLarge);

    /// <summary>Restarts the idle limit: bytes (or the reply's headers) arrived.</summary>
    private void Touch()
    {
        var idle = _idle;
        if (idle == null) return;
        try { idle.CancelAfter(TimeSpan.FromSeconds(_idleSeconds)); }
        catch (ObjectDisposedException) { /* finished */ }
    }

    /// <summary>
    /// Streams the body into a temporary file beside the target, checks it and renames it over the
    /// target. Gives null on success or the reason the target was left alone.
    /// </summary>
    private async Task<string?> CopyToFileAsync(Stream stream, CancellationToken token)
    {
        var target = DownloadFilePath!;
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = target + ".part-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        TemporaryFilePath = temp;
        var chunk = new byte[81920];
        long written = 0;
        await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true))
        {
            while (true)
            {
                var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                Touch();
                Count(n);
                await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                written += n;
            }
            await file.FlushAsync(token).ConfigureAwait(false);
        }
        var expected = Interlocked.Read(ref _expected);
        if (expected >= 0 && written != expected) return ErrorReceiveFailed;
        var verify = VerifyDownload;
        if (verify != null)
        {
            string? rejected;
            try { rejected = verify(temp); }
            catch (Exception ex) { rejected = ex.Message; }
            if (rejected != null) return rejected;
        }
        token.ThrowIfCancellationRequested();
        File.Move(temp, target, overwrite: true);
        TemporaryFilePath = null;
        return null;
    }

    private void DeleteTemporary()
    {
        var temp = TemporaryFilePath;
        if (temp == null) return;
        TemporaryFilePath = null;
        try { File.Delete(temp); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* best effort */ }
    }

    private static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, error, null, []);

    private static string DescribeFailure(HttpRequestException ex)
    {
        switch (ex.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError:
                return ErrorCannotResolve;
            case HttpRequestError.ConnectionError:
                return ErrorCannotConnect;
            case HttpRequestError.SecureConnectionError:
                return ErrorSsl;
            case HttpRequestError.ResponseEnded:
            case HttpRequestError.InvalidResponse:
                return ErrorNoData;
        }
        for (Exception? e = ex; e != null; e = e.InnerException)
        {
            if (e is AuthenticationException) return ErrorSsl;
            if (e is SocketException se)
                return se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain ? ErrorCannotResolve : ErrorCannotConnect;
        }
        return ex.Message;
    }

    internal static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var span = bytes.AsSpan();
        if (encoding.CodePage == Encoding.UTF8.CodePage && span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return encoding.GetString(span);
    }

    private static bool IsTransportHeader(string name)
    {
        foreach (var h in TransportHeaders)
            if (string.Equals(h, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            if (c <= ' ' || c >= 0x7F) return false;
            if ("()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        }
        return true;
    }

    private static string Printable(string? s) => s == null ? "null" : new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>A new client with the transport's settings (the engine's own requests share one).</summary>
    public static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            // No cookie jar: a request carries exactly the headers its caller set, whatever an earlier reply asked for.
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            // Header values are sent as UTF-8 so that a non-ASCII value never fails a request.
            RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
            ResponseHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>True when the request ended because its time limit ran out.</summary>
    public bool TimedOut => _timedOut && IsDone;

    private sealed record Outcome(
        WebRequestResult Result,
        long Status,
        string? Error,
        IReadOnlyDictionary<string, string>? Headers,
        byte[] Body,
        string? Charset = null)
    {
        private string? _text;

        /// <summary>Decoded at first use: large binary downloads never pay for a text copy.</summary>
        public string Text => _text ??= Decode(Body, Charset);
    }
}
