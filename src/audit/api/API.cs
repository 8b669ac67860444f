using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using KestrovaLib.Audit;
using Document = KestrovaLib.AuditData.Document;

namespace KestrovaLib.API;

/// <summary>
/// The audit service client. Requests run as tasks; it never logs, retries or shows anything: failures
/// reach the caller as exceptions.
/// </summary>
public sealed class API
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMilliseconds(10000);
    public const int ParallelDownloads = 4;

    // One handler for the process: each request still gets a client of its own with its own time-out.
    static readonly HttpMessageHandler SharedHandler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = true };

    readonly HttpMessageHandler m_handler;
    readonly TimeSpan m_timeout;
    string m_serverURI = "";
    string m_publicKey = "";
    string m_secretKey = "";
    string m_sessionToken = "";

    /// <summary>A client with no address or session yet; its owner sets them (one client per run of the app).</summary>
    public API() : this(null, null) { }

    /// <param name="timeout">Time-out of the form requests; tests shorten it.</param>
    internal API(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        m_handler = handler ?? SharedHandler;
        m_timeout = timeout ?? DefaultTimeout;
    }

    public void SetCredentials(string serverURI, string publicKey, string secretKey)
    {
        m_serverURI = serverURI;
        m_publicKey = publicKey;
        m_secretKey = secretKey;
    }

    /// <summary>
    /// The logged-in user's session token, sent as a bearer header on the form requests (never on image
    /// downloads, whose addresses may lie on other hosts). Empty sends no header.
    /// </summary>
    public void SetSessionToken(string? token) => m_sessionToken = token ?? "";

    public async Task<List<Document>> GetAuditAsync(string email, ConfigurationData? conf = null)
    {
        var reply = await GenericRequest<ResponseAudit>("audit/schede", new() { ("email", email) }, conf);
        if (reply.schede == null) throw new InvalidDataException("Reply of audit/schede lacks \"schede\"");
        var list = new List<Document>(reply.schede.Count);
        foreach (var s in reply.schede)
            list.Add(Document.FromResponseScheda(s ?? throw new InvalidDataException("Reply of audit/schede holds a null scheda")));
        return list;
    }

    /// <summary>Downloads every marker of every document (a shared marker once per document), four at a time.</summary>
    public async Task GetAuditMarkerImagesAsync(List<Document> documentList, Action<(Uri address, Document document), byte[]> gotMarker, Action? gotAll = null)
    {
        var items = new List<(Uri, (Uri, Document))>();
        foreach (var doc in documentList)
            foreach (var marker in doc.markers)
            {
                var address = HttpAddress(marker);
                items.Add((address, (address, doc)));
            }
        await DownloadList(items, gotMarker);
        gotAll?.Invoke();
    }

    public Task AuditStartScheda(string email, int schedaId, ConfigurationData? conf = null) =>
        PostRequest("audit/start", new() { ("email", email), ("schedaId", schedaId.ToString(CultureInfo.InvariantCulture)) }, conf);

    public Task AuditStopScheda(string email, int schedaId, string result, ConfigurationData? conf = null) =>
        PostRequest("audit/stop", new() { ("email", email), ("schedaId", schedaId.ToString(CultureInfo.InvariantCulture)), ("result", result) }, conf);

    /// <summary>The whole body of a GET; the HTTP client's own errors pass on unwrapped.</summary>
    public async Task<byte[]> GetByteArrayFromURIAsync(Uri address)
    {
        using var client = new HttpClient(m_handler, disposeHandler: false);
        return await client.GetByteArrayAsync(address);
    }

    static string Base64Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    Uri GetResourceURI(string resource, ConfigurationData? conf)
    {
        var baseUri = (conf != null ? conf.Url : m_serverURI) ?? "";
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/api/{1}", baseUri.Trim('/'), resource);
        return HttpAddress(text);
    }

    /// <summary>An absolute http or https address; anything else (a bare path reads as a file address) is refused.</summary>
    static Uri HttpAddress(string text)
    {
        var uri = new Uri(text, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new UriFormatException($"Not an http address: {text}");
        return uri;
    }

    List<(string, string)> GetFormHeader(ConfigurationData? conf) => new()
    {
        ("key", Base64Encode(conf != null ? conf.PublicKey : m_publicKey)),
        ("secretKey", Base64Encode(conf != null ? conf.SecretKey : m_secretKey)),
    };

    /// <summary>Percent-encodes UTF-8 leaving letters, digits and "-_.~"; spaces become "+".</summary>
    internal static string EncodeForm(IEnumerable<(string Name, string Value)> fields)
    {
        static string Enc(string s) => Uri.EscapeDataString(s ?? "").Replace("%20", "+", StringComparison.Ordinal);
        return string.Join("&", fields.Select(f => Enc(f.Name) + "=" + Enc(f.Value)));
    }

    async Task<string> GetResourceAsString(HttpClient client, string resource, List<(string, string)>? extra, ConfigurationData? conf)
    {
        var form = GetFormHeader(conf);
        if (extra != null) form.AddRange(extra);
        var uri = GetResourceURI(resource, conf);
        client.Timeout = m_timeout;
        using var request = new HttpRequestMessage(HttpMethod.Post, uri);
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(EncodeForm(form)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        request.Content = content;
        var token = m_sessionToken;
        if (token.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        HttpResponseMessage response;
        try { response = await client.SendAsync(request); }
        catch (HttpRequestException e) { throw new KestrovaNetworkException("Networking error", e); }
        catch (OperationCanceledException e) { throw new KestrovaNetworkException("Networking error", e); }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new KestrovaAPIException("Could not get resource " + resource);
            return await response.Content.ReadAsStringAsync();
        }
    }

    async Task<T> GenericRequest<T>(string resource, List<(string, string)>? extra, ConfigurationData? conf) where T : class
    {
        using var client = new HttpClient(m_handler, disposeHandler: false);
        var body = await GetResourceAsString(client, resource, extra, conf);
        return WireJson.Read<T>(body, "Reply of " + resource);
    }

    async Task PostRequest(string resource, List<(string, string)>? extra, ConfigurationData? conf)
    {
        using var client = new HttpClient(m_handler, disposeHandler: false);
        await GetResourceAsString(client, resource, extra, conf);
    }

    /// <summary>
    /// At most four downloads at once, started in list order; a failed item does not stop the others, and the
    /// first failure in list order is raised once all have ended.
    /// </summary>
    async Task DownloadList<T>(List<(Uri address, T value)> toDownload, Action<T, byte[]> cback)
    {
        using var slots = new SemaphoreSlim(ParallelDownloads, ParallelDownloads);
        var running = new List<Task>(toDownload.Count);
        foreach (var (address, value) in toDownload)
        {
            await slots.WaitAsync();
            running.Add(Task.Run(async () =>
            {
                try
                {
                    var bytes = await GetByteArrayFromURIAsync(address);
                    cback(value, bytes);
                }
                finally { slots.Release(); }
            }));
        }
        try { await Task.WhenAll(running); }
        catch (Exception) { /* raised below in list order */ }
        foreach (var t in running)
            if (!t.IsCompletedSuccessfully) await t;
    }
}
