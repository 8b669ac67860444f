using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace VellumarAR.Platform;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>Time-outs every new request starts with; the host sets them from the installation settings.</summary>
public sealed class WebRequestDefaults
{
    TimeSpan connect = TimeSpan.FromSeconds(15);
    TimeSpan stall = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for the TCP connection to open.</summary>
    public TimeSpan ConnectTimeout { get => connect; set => connect = Checked(value, connect, nameof(ConnectTimeout)); }

    /// <summary>Longest time without any progress (no reply yet, or no body bytes) before the request fails.</summary>
    public TimeSpan StallTimeout { get => stall; set => stall = Checked(value, stall, nameof(StallTimeout)); }

    /// <summary>Largest body read into memory (replies, pictures, marker images); a larger one is refused before it is read.</summary>
    public long MaxMemoryBytes { get; set; } = 64L << 20;

    /// <summary>Largest body streamed to a file (videos, models, documents).</summary>
    public long MaxFileBytes { get; set; } = 1L << 30;

    /// <summary>Longest a whole transfer may take, however steadily its bytes arrive.</summary>
    public TimeSpan Deadline { get => deadline; set => deadline = Checked(value, deadline, nameof(Deadline)); }
    TimeSpan deadline = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Slowest mean rate (bytes per second) a body may arrive at once <see cref="RateGrace"/> has passed:
    /// a server that drips a byte now and then never stalls, so the stall time-out alone would wait for ever.
    /// </summary>
    public double MinimumBytesPerSecond { get; set; } = 512;

    public TimeSpan RateGrace { get => rateGrace; set => rateGrace = Checked(value, rateGrace, nameof(RateGrace)); }
    TimeSpan rateGrace = TimeSpan.FromSeconds(20);

    public double ConnectTimeoutSeconds { get => ConnectTimeout.TotalSeconds; set => ConnectTimeout = FromSeconds(value); }
    public double StallTimeoutSeconds { get => StallTimeout.TotalSeconds; set => StallTimeout = FromSeconds(value); }

    static TimeSpan FromSeconds(double s) => double.IsFinite(s) && s > 0 && s < 86400 ? TimeSpan.FromSeconds(s) : TimeSpan.Zero;

    // A zero or negative time-out would mean "wait forever" or "fail at once"; neither is wanted, so keep the old one.
    internal static TimeSpan Checked(TimeSpan value, TimeSpan old, string name)
    {
        if (value > TimeSpan.Zero && value < TimeSpan.FromDays(1)) return value;
        Log.Warning($"WebRequest: ignoring {name} of {value.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s, keeping {old.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        return old;
    }
}

/// <summary>
/// An HTTP request the main thread polls. <see cref="Send"/> starts the transfer on worker threads; the
/// result properties may be read from the main thread at any time and are final once <see cref="IsDone"/>
/// is true (they are published together, in one immutable snapshot).
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    enum Destination { Memory, File, Texture }

    sealed record Outcome(WebResult Result, long Status, string Error, byte[] Data, Texture2D? Texture, bool Complete)
    {
        public string? ETag { get; init; }
        public string? LastModified { get; init; }
    }

    static readonly HttpRequestOptionsKey<TimeSpan> connectTimeoutKey = new("vellumar.connect-timeout");
    static readonly Lazy<HttpClient> client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
    const int chunk = 64 * 1024;

    /// <summary>The current run's time-outs.</summary>
    public static WebRequestDefaults Defaults => RunContext.Current.WebRequests;

    /// <summary>Raised on the sending thread when a request of the current run is sent (loading screen, request log, tests).</summary>
    public static event Action<WebRequest>? Sent
    {
        add => RunContext.Current.RequestSent += value;
        remove => RunContext.Current.RequestSent -= value;
    }

    readonly HttpMethod method;
    readonly byte[]? body;
    readonly string? contentType;
    readonly CancellationTokenSource abort = new();
    readonly TaskCompletionSource<WebRequest> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Destination destination;
    string? filePath;
    TimeSpan connectTimeout = Defaults.ConnectTimeout;
    TimeSpan stallTimeout = Defaults.StallTimeout;
    TimeSpan deadline = Defaults.Deadline;
    TimeSpan rateGrace = Defaults.RateGrace;
    double minimumRate = Defaults.MinimumBytesPerSecond;
    long maxBytes = -1;
    readonly List<KeyValuePair<string, string>> headers = new();
    string? text;

    Outcome? outcome;
    long downloaded;
    long announcedLength = -1;
    long uploaded;
    int liveStatus;

    WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url ?? "";
        this.method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A multipart form post. The form is encoded now; later changes to it do not reach this request.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var (bytes, type) = form.Encode();
        return new(url, HttpMethod.Post, bytes, type);
    }

    public static WebRequest PostUrlEncoded(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(WebUtility.UrlEncode(k ?? "")).Append('=').Append(WebUtility.UrlEncode(v ?? ""));
        }
        return new(url, HttpMethod.Post, Encoding.UTF8.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
    }

    public string Url { get; }
    public string Method => method.Method;
    public bool IsSent { get; private set; }

    /// <summary>This request's connect time-out; starts as <see cref="Defaults"/>' value.</summary>
    public TimeSpan ConnectTimeout
    {
        get => connectTimeout;
        set { EnsureNotSent(); connectTimeout = WebRequestDefaults.Checked(value, connectTimeout, nameof(ConnectTimeout)); }
    }

    /// <summary>This request's stall time-out; starts as <see cref="Defaults"/>' value.</summary>
    public TimeSpan StallTimeout
    {
        get => stallTimeout;
        set { EnsureNotSent(); stallTimeout = WebRequestDefaults.Checked(value, stallTimeout, nameof(StallTimeout)); }
    }

    /// <summary>
    /// Adds a request header (a cache validator, a token). Names and values with line breaks or control
    /// characters are refused: they could forge further headers.
    /// </summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c == ':' || c > '~') || (value ?? "").Any(c => c < ' ' && c != '\t' || c == '\x7f'))
            throw new ArgumentException("Header name or value not allowed: " + name);
        headers.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>The reply's entity tag and last-modified date, for a later conditional request.</summary>
    public string? ETag => Volatile.Read(ref outcome)?.ETag;
    public string? LastModified => Volatile.Read(ref outcome)?.LastModified;
    /// <summary>304: what the validators named is still current; no body, a destination file is left as it was.</summary>
    public bool NotModified => ResponseCode == 304 && IsSuccess;

    /// <summary>Largest body this request accepts; starts as the defaults' cap for its destination.</summary>
    public long MaxBytes
    {
        get => maxBytes >= 0 ? maxBytes : destination == Destination.File ? Defaults.MaxFileBytes : Defaults.MaxMemoryBytes;
        set { EnsureNotSent(); maxBytes = Math.Max(0, value); }
    }

    /// <summary>Longest the whole transfer may take; starts as <see cref="Defaults"/>' value.</summary>
    public TimeSpan Deadline
    {
        get => deadline;
        set { EnsureNotSent(); deadline = WebRequestDefaults.Checked(value, deadline, nameof(Deadline)); }
    }

    /// <summary>Slowest accepted mean rate after <see cref="RateGrace"/>; 0 accepts any rate.</summary>
    public double MinimumBytesPerSecond
    {
        get => minimumRate;
        set { EnsureNotSent(); minimumRate = double.IsFinite(value) && value > 0 ? value : 0; }
    }

    public TimeSpan RateGrace
    {
        get => rateGrace;
        set { EnsureNotSent(); rateGrace = WebRequestDefaults.Checked(value, rateGrace, nameof(RateGrace)); }
    }

    /// <summary>Write the body to a file (its folder is created). The file is replaced only by a complete, successful body.</summary>
    public WebRequest ToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EnsureNotSent();
        destination = Destination.File;
        filePath = Path.GetFullPath(path);
        return this;
    }

    /// <summary>Decode the body as a PNG or JPEG image into <see cref="Texture"/>.</summary>
    public WebRequest ToTexture()
    {
        EnsureNotSent();
        destination = Destination.Texture;
        return this;
    }

    // ---- results (main thread) ----

    public bool IsDone => Volatile.Read(ref outcome) is not null;
    public WebResult Result => Volatile.Read(ref outcome)?.Result ?? WebResult.InProgress;
    public bool IsSuccess => Result == WebResult.Success;
    /// <summary>No HTTP response: no connection, name not resolved, connection lost, time-out, aborted.</summary>
    public bool IsNetworkError => Result == WebResult.ConnectionError;
    /// <summary>A response with status 400 or higher.</summary>
    public bool IsHttpError => Result == WebResult.ProtocolError;
    public long ResponseCode => Volatile.Read(ref outcome)?.Status ?? Volatile.Read(ref liveStatus);
    /// <summary>The error text; empty when there is none.</summary>
    public string Error => Volatile.Read(ref outcome)?.Error ?? "";
    /// <summary>The body in memory (also for HTTP errors); empty for a body written to a file.</summary>
    public byte[] Data => Volatile.Read(ref outcome)?.Data ?? Array.Empty<byte>();
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            var o = Volatile.Read(ref outcome);
            if (o is null) return "";
            return text ??= Encoding.UTF8.GetString(o.Data.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? o.Data.AsSpan(3) : o.Data);
        }
    }
    public Texture2D? Texture => Volatile.Read(ref outcome)?.Texture;
    public long DownloadedBytes => Interlocked.Read(ref downloaded);
    public long UploadedBytes => Interlocked.Read(ref uploaded);
    /// <summary>The length the server announced, if it did.</summary>
    public long? ContentLength { get { var n = Interlocked.Read(ref announcedLength); return n >= 0 ? n : null; } }
    /// <summary>The body ended normally and, when a length was announced, matches it.</summary>
    public bool ReceivedCompletely => Volatile.Read(ref outcome)?.Complete ?? false;

    /// <summary>Download progress 0..1; 0.5 while bytes arrive of a body of unknown length.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long got = DownloadedBytes, len = Interlocked.Read(ref announcedLength);
            if (len > 0) return Math.Clamp((float)((double)got / len), 0f, 1f);
            return got > 0 ? 0.5f : 0f;
        }
    }

    public float UploadProgress => body is null || body.Length == 0 ? (IsSent ? 1f : 0f) : Math.Clamp((float)UploadedBytes / body.Length, 0f, 1f);

    /// <summary>Completes (on the thread pool, or the awaiting context) when the request is done.</summary>
    public Task<WebRequest> Completion => completion.Task;

    // ---- control ----

    public WebRequest Send()
    {
        if (IsSent) return this;
        IsSent = true;
        RaiseSent();
        if (IsDone) return this; // aborted before it was sent
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Publish(new Outcome(WebResult.ConnectionError, 0, "Malformed URL", Array.Empty<byte>(), null, false));
            return this;
        }
        _ = Task.Run(() => RunAsync(uri));
        return this;
    }

    /// <summary>Cancels the transfer; the request is done at once with a network error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        Publish(new Outcome(WebResult.ConnectionError, Volatile.Read(ref liveStatus), "Request aborted", Array.Empty<byte>(), null, false));
        try { abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    public override string ToString() => $"{Method} {Url} ({Result})";

    void EnsureNotSent()
    {
        if (IsSent) throw new InvalidOperationException("The request has already been sent");
    }

    void RaiseSent()
    {
        var handlers = RunContext.Current.RequestSent;
        if (handlers is null) return;
        foreach (Action<WebRequest> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Error($"WebRequest.Sent listener failed: {e.Message}"); Log.Debug(e.ToString()); }
        }
    }

    void Publish(Outcome o)
    {
        if (Interlocked.CompareExchange(ref outcome, o, null) is null) completion.TrySetResult(this);
    }

    // ---- worker ----

    async Task RunAsync(Uri uri)
    {
        var stall = new CancellationTokenSource();
        var overall = new CancellationTokenSource();
        CancellationTokenSource? linked = null;
        long cap = MaxBytes;
        Outcome? deferred = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string? tempFile = null;
        var buffer = ArrayPool<byte>.Shared.Rent(chunk);
        void Touch() { try { stall.CancelAfter(stallTimeout); } catch (ObjectDisposedException) { } }
        try
        {
            overall.CancelAfter(deadline);
            linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, stall.Token, overall.Token);
            var token = linked.Token;
            Touch();
            using var request = new HttpRequestMessage(method, uri);
            request.Options.Set(connectTimeoutKey, connectTimeout);
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            if (body is not null) request.Content = new UploadContent(body, contentType!, n => { Interlocked.Add(ref uploaded, n); Touch(); });

            using var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Touch();
            int status = (int)response.StatusCode;
            Volatile.Write(ref liveStatus, status);
            long? length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref announcedLength, length ?? -1);
            bool httpError = status >= 400;
            string? etag = response.Headers.ETag?.ToString();
            string? lastModified = response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture);
            if (status == 304)
            {
                Publish(new Outcome(WebResult.Success, status, "", Array.Empty<byte>(), null, true) { ETag = etag, LastModified = lastModified });
                return;
            }
            if (length > cap)
            {
                Publish(Failed(WebResult.DataProcessingError, status, TooLarge(length.Value, cap)));
                return;
            }

            // An error page never lands in the destination file: it stays in memory so Text can show it.
            bool toFile = destination == Destination.File && !httpError;
            Stream sink;
            if (toFile)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(filePath!)!);
                    tempFile = $"{filePath}.{Guid.NewGuid():N}.part";
                    sink = new FileStream(tempFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, chunk, useAsync: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    tempFile = null;
                    throw new SinkException(e);
                }
            }
            else
            {
                // The announced length is the server's word; do not let it reserve unbounded memory up front.
                sink = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, 16 << 20) : 0);
            }

            await using (sink.ConfigureAwait(false))
            {
                var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (source.ConfigureAwait(false))
                {
                    int n;
                    while ((n = await source.ReadAsync(buffer.AsMemory(0, chunk), token).ConfigureAwait(false)) > 0)
                    {
                        try { await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            throw new SinkException(e);
                        }
                        long total = Interlocked.Add(ref downloaded, n);
                        // Published only once the partial file is gone (finally below).
                        if (total > cap)
                        {
                            deferred = Failed(WebResult.DataProcessingError, status, TooLarge(total, cap));
                            return;
                        }
                        if (minimumRate > 0 && clock.Elapsed > rateGrace && total < minimumRate * clock.Elapsed.TotalSeconds)
                        {
                            deferred = Failed(WebResult.ConnectionError, status, string.Format(CultureInfo.InvariantCulture,
                                "Transfer too slow: {0} bytes in {1:0} s", total, clock.Elapsed.TotalSeconds));
                            return;
                        }
                        Touch();
                    }
                }

                long got = Interlocked.Read(ref downloaded);
                bool complete = length is null || got == length.Value;
                if (!complete)
                {
                    Publish(Failed(WebResult.ConnectionError, status, $"Connection closed after {got} of {length} bytes"));
                    return;
                }
                if (httpError)
                {
                    var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                    Publish(new Outcome(WebResult.ProtocolError, status, $"HTTP/{response.Version.ToString(2)} {status} {reason}",
                        ((MemoryStream)sink).ToArray(), null, true));
                    return;
                }
                if (toFile)
                {
                    var fs = (FileStream)sink;
                    try
                    {
                        await fs.FlushAsync(token).ConfigureAwait(false);
                        fs.Flush(flushToDisk: true);
                        await fs.DisposeAsync().ConfigureAwait(false);
                        File.Move(tempFile!, filePath!, overwrite: true);
                        tempFile = null;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SinkException(e); }
                    Publish(new Outcome(WebResult.Success, status, "", Array.Empty<byte>(), null, true) { ETag = etag, LastModified = lastModified });
                    return;
                }
                var data = ((MemoryStream)sink).ToArray();
                if (destination == Destination.Texture)
                {
                    if (!Texture2D.TryLoadImage(data, out var tex, out var why))
                    {
                        Publish(new Outcome(WebResult.DataProcessingError, status, "Cannot decode the image: " + why, data, null, true));
                        return;
                    }
                    tex!.Name = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
                    Publish(new Outcome(WebResult.Success, status, "", data, tex, true) { ETag = etag, LastModified = lastModified });
                    return;
                }
                Publish(new Outcome(WebResult.Success, status, "", data, null, true) { ETag = etag, LastModified = lastModified });
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Publish(Failed(WebResult.ConnectionError, 0, "Request aborted"));
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            Publish(Failed(WebResult.ConnectionError, Volatile.Read(ref liveStatus),
                $"Request timeout: not complete after {deadline.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s"));
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            Publish(Failed(WebResult.ConnectionError, Volatile.Read(ref liveStatus),
                $"Request timeout: nothing received for {stallTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s"));
        }
        catch (SinkException e)
        {
            Publish(Failed(WebResult.DataProcessingError, Volatile.Read(ref liveStatus), "Cannot write the file: " + e.InnerException!.Message));
        }
        catch (Exception e)
        {
            Publish(Failed(WebResult.ConnectionError, Volatile.Read(ref liveStatus), Describe(e)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            linked?.Dispose();
            stall.Dispose();
            overall.Dispose();
            if (tempFile is not null)
            {
                try { File.Delete(tempFile); } catch (Exception e) { Log.Warning($"WebRequest: cannot remove {tempFile}: {e.Message}"); Log.Debug(e.ToString()); }
            }
            if (deferred is not null) Publish(deferred);
        }
    }

    /// <summary>The error text of a body that could not be written because the disk is full.</summary>
    public static bool IsDiskFullError(string? error) =>
        error != null && (error.Contains("No space left", StringComparison.OrdinalIgnoreCase) || error.Contains("disk full", StringComparison.OrdinalIgnoreCase));

    static string TooLarge(long bytes, long cap) =>
        string.Format(CultureInfo.InvariantCulture, "Reply too large: {0} bytes, more than the {1} allowed", bytes, cap);

    Outcome Failed(WebResult result, long status, string error) =>
        new(result, status, error, Array.Empty<byte>(), null, false);

    sealed class SinkException(Exception inner) : Exception(inner.Message, inner);

    static string Describe(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is TimeoutException) return x.Message;
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Cannot resolve destination host",
                    SocketError.ConnectionRefused => "Cannot connect to destination host",
                    SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => "Connection lost",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "Destination host unreachable",
                    _ => "Cannot connect to destination host: " + se.Message,
                };
            }
        }
        if (e is HttpRequestException hre)
        {
            return hre.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Secure connection failed: " + hre.Message,
                HttpRequestError.ResponseEnded => "Connection lost before the whole reply arrived",
                _ => hre.Message,
            };
        }
        if (e is IOException) return "Connection lost: " + e.Message;
        return e.Message;
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None, // keeps DownloadedBytes comparable to Content-Length
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = ConnectAsync,
        };
        var c = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // our own stall time-out ends hung transfers
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("VellumarAR", "1.0"));
        return c;
    }

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(connectTimeoutKey, out var t) ? t : Defaults.ConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"Cannot connect to destination host: no connection after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends a prepared body in chunks so upload progress counts and a slow upload is not a stall.</summary>
    sealed class UploadContent : HttpContent
    {
        readonly byte[] bytes;
        readonly Action<int> progress;

        public UploadContent(byte[] bytes, string contentType, Action<int> progress)
        {
            this.bytes = bytes;
            this.progress = progress;
            Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancel)
        {
            for (int offset = 0; offset < bytes.Length; offset += chunk)
            {
                int n = Math.Min(chunk, bytes.Length - offset);
                await stream.WriteAsync(bytes.AsMemory(offset, n), cancel).ConfigureAwait(false);
                progress(n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
