/*
 * Runs WebRequest end to end against a local Kestrel server and a few raw sockets, and checks how
 * each ending is sorted into Success, ProtocolError, ConnectionError or DataProcessingError. Most
 * tests build a request, pass it through Run, which sends it and polls until it is done, and then
 * read the result, error text and byte counts from the same object. The Kestrel server is a class
 * fixture shared by the tests, while the raw sockets are opened inside the test that needs them.
 * Options such as ToFile, ToTexture and the timeouts are set before Send.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace VellumarAR.Platform.Tests;

public sealed class HttpRequestTests(HttpTestServer server) : IClassFixture<HttpTestServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a TestRun lives for one case
    /// and is disposed after it.
    /// </summary>
    readonly TestRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Returns the request it was given, so a test can build, send and wait in one expression.
    /// RunUntilDone asserts that the time limit was kept, so code after Run can rely on IsDone.
    /// </summary>
    static WebRequest Run(WebRequest r, double maxSeconds = 10)
    {
        r.Send();
        HttpPump.RunUntilDone(r, maxSeconds);
        return r;
    }

    [Fact]
    public void GetReportsSuccessWithBodyAndLength()
    {
        WebRequest? seen = null;
        // Sent is a static event and may report requests sent elsewhere in the process; the path
        // filter keeps this test's own. The finally block unsubscribes, or the handler would stay
        // attached for later tests.
        void OnSent(WebRequest r) { if (r.Url.EndsWith("/hello", StringComparison.Ordinal)) seen = r; }
        WebRequest.Sent += OnSent;
        try
        {
            using var r = WebRequest.Get(server.Url("/hello"));
            // Building a request sends nothing: before Send it already reads as InProgress, with
            // IsDone false.
            Assert.False(r.IsDone);
            Assert.Equal(WebResult.InProgress, r.Result);
            Run(r);
            Assert.Same(r, seen);
            Assert.Equal(WebResult.Success, r.Result);
            Assert.False(r.IsNetworkError);
            Assert.False(r.IsHttpError);
            Assert.Equal(200, r.ResponseCode);
            Assert.Equal("hello world", r.Text);
            Assert.Equal("", r.Error);
            // "hello world" is 11 ASCII characters, so the declared length and the received count
            // must both be 11 bytes.
            Assert.Equal(11, r.ContentLength);
            Assert.Equal(11, r.DownloadedBytes);
            Assert.True(r.ReceivedCompletely);
            Assert.Equal(1f, r.Progress);
        }
        finally { WebRequest.Sent -= OnSent; }
    }

    [Fact]
    public void BodyOfUnknownLengthIsComplete()
    {
        using var r = Run(WebRequest.Get(server.Url("/chunked")));
        Assert.Equal(WebResult.Success, r.Result);
        // The server flushes before its body is finished and declares no length, so completeness
        // has to come from the proper end of the stream and not from comparing byte counts.
        Assert.Null(r.ContentLength);
        Assert.Equal("part one, part two", r.Text);
        Assert.True(r.ReceivedCompletely);
    }

    [Fact]
    public void NotFoundIsHttpErrorWithReadableBody()
    {
        using var r = Run(WebRequest.Get(server.Url("/missing")));
        // A 404 is still a finished exchange: the body is read as usual and only the status makes
        // it an error.
        Assert.Equal(WebResult.ProtocolError, r.Result);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("no such thing", r.Text);
        Assert.Contains("404", r.Error);
    }

    [Fact]
    public void RefusedConnectionIsNetworkError()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped nothing accepts
        // there, so the connect is refused at once and does not run into a timeout.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        // No response arrived, so the code stays 0.
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Theory]
    [InlineData("/hang")]        // accepts the connection, never answers
    [InlineData("/stall-body")]  // answers, then stops sending the body
    public void HungServerEndsAsErrorAfterStallTimeout(string path)
    {
        using var r = WebRequest.Get(server.Url(path));
        // Far below the 10 s limit of the pump, so the request has to end through its own timeout.
        r.StallTimeout = TimeSpan.FromMilliseconds(400);
        r.Send();
        int frames = HttpPump.RunUntilDone(r, maxSeconds: 10);
        // Each frame sleeps 5 ms, so a 400 ms wait leaves room for up to about 80 frames. More
        // than 10 shows that sending and waiting do not block the polling thread.
        Assert.True(frames > 10, $"frames kept running while waiting ({frames})");
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("timeout", r.Error, StringComparison.OrdinalIgnoreCase);
        Assert.False(r.ReceivedCompletely);
    }

    [Fact]
    public void ConnectTimeOutEndsAnUnansweredConnect()
    {
        // A listener whose accept queue is full: Linux drops further SYNs, so a connect hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            // These connects take up the places in the queue. A non-blocking Connect throws at
            // once while the handshake goes on in the background, hence the empty catch; the
            // sockets stay open in the list until the finally block.
            for (int i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(endPoint); } catch (SocketException) { }
                fillers.Add(s);
            }
            // Gives the filler handshakes time to settle before the real request tries to connect.
            Thread.Sleep(100);

            using var r = WebRequest.Get($"http://127.0.0.1:{endPoint.Port}/");
            r.ConnectTimeout = TimeSpan.FromMilliseconds(400);
            // Longer than the pump's 10 s limit, so only the connect timeout can end the request
            // in time. Its 400 ms appear in the error as "0.4 s".
            r.StallTimeout = TimeSpan.FromSeconds(20);
            r.Send();
            HttpPump.RunUntilDone(r, maxSeconds: 10);
            Assert.Equal(WebResult.ConnectionError, r.Result);
            Assert.Contains("no connection after 0.4 s", r.Error);
        }
        finally { fillers.ForEach(s => s.Dispose()); }
    }

    /// <summary>A one-shot raw server: answers with a 1000-byte length, sends 10 bytes and closes cleanly.</summary>
    static (string Url, Task Done) ShortBodyServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/short";
        // The server runs in the background because the caller is busy pumping its request.
        // Awaiting the returned task afterwards brings up any exception thrown here.
        var done = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                // The request is read up to the blank line that ends its headers before the answer
                // goes out; closing a socket with unread data could reset the connection and spoil
                // the clean end.
                var buf = new byte[4096];
                var seen = "";
                while (!seen.Contains("\r\n\r\n")) seen += System.Text.Encoding.ASCII.GetString(buf, 0, await stream.ReadAsync(buf));
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n0123456789"u8.ToArray());
                client.Client.Shutdown(SocketShutdown.Both);
            }
            finally { listener.Stop(); }
        });
        return (url, done);
    }

    [Fact]
    public async Task BodyCutShortIsNotASuccess()
    {
        var (url, served) = ShortBodyServer();
        using var r = Run(WebRequest.Get(url));
        await served;
        // The headers came through, so the 200 and the length of 1000 stay readable, but the body
        // ended after 10 bytes and that alone rules out Success.
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.False(r.ReceivedCompletely);
        Assert.Equal(1000, r.ContentLength);
        Assert.Equal(200, r.ResponseCode);
    }

    [Fact]
    public void MultipartFieldsArriveInOrderEmptyKeptUtf8Intact()
    {
        // Each byte value once, including zero, CR and LF, so a byte dropped or a line ending
        // expanded on the way shows in the length checked below.
        var file = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var form = new WebForm();
        form.AddField("key", "MTI=");
        form.AddField("categoria", "");
        form.AddField("testo", "Perché è già così – città 日本 🙂");
        form.AddBinaryData("shot", file, "shot.png", "image/png");
        form.AddField("evil\"; filename=\"x", "v");   // a quote in a name must not forge a file part
        form.AddField("last", "fine");

        using var r = Run(WebRequest.Post(server.Url("/form"), form));
        Assert.Equal(WebResult.Success, r.Result);
        // The server writes camelCase names; the Web defaults match them to the record's
        // properties without regard to case.
        var seen = JsonSerializer.Deserialize<SeenForm>(r.Text, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;

        // Quotes in a field name travel as %22 and the server does not decode them. The name
        // therefore stays in one piece, and the null FileName below shows that it did not become a
        // file part.
        Assert.Equal(["key", "categoria", "testo", "shot", "evil%22; filename=%22x", "last"], seen.Parts.Select(p => p.Name));
        Assert.Equal("", seen.Parts[1].Value);
        Assert.Equal("Perché è già così – città 日本 🙂", seen.Parts[2].Value);
        Assert.Equal(("shot.png", "image/png", 256), (seen.Parts[3].FileName, seen.Parts[3].ContentType, seen.Parts[3].Length));
        Assert.Null(seen.Parts[4].FileName);

        // The server's own form parser agrees.
        Assert.Equal("", seen.Parsed["categoria"]);
        Assert.Equal("Perché è già così – città 日本 🙂", seen.Parsed["testo"]);
        Assert.Equal("MTI=", seen.Parsed["key"]);
        // The file alone is 256 bytes; the other fields and the multipart framing come on top.
        Assert.True(r.UploadProgress == 1f && r.UploadedBytes > 256);
    }

    [Fact]
    public void UrlEncodedPostCarriesFields()
    {
        // The values hold characters that form encoding must escape: a plus sign, spaces, &, =, an
        // accented letter. The empty value must come back as an empty entry, not vanish.
        var fields = new Dictionary<string, string> { ["email"] = "a+b@example.com", ["nota"] = "sì & no = forse", ["vuoto"] = "" };
        using var r = Run(WebRequest.PostUrlEncoded(server.Url("/urlencoded"), fields));
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal(fields, JsonSerializer.Deserialize<Dictionary<string, string>>(r.Text));
    }

    [Fact]
    public async Task ToFileWritesBodyAndCreatesFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-http-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so the download has to create both. The later requests
            // reuse this path, which makes the first file the one that failures must leave alone.
            var path = Path.Combine(dir, "nested", "marker.png");
            using var ok = Run(WebRequest.Get(server.Url("/png")).ToFile(path));
            Assert.Equal(WebResult.Success, ok.Result);
            Assert.Equal(HttpTestServer.Png, File.ReadAllBytes(path));

            // A failed download leaves the earlier file as it was and no partial files behind.
            using var missing = Run(WebRequest.Get(server.Url("/missing")).ToFile(path));
            Assert.True(missing.IsHttpError);
            // The error body goes to Text and not into the file.
            Assert.Equal("no such thing", missing.Text);
            var (shortUrl, served) = ShortBodyServer();
            using var cut = Run(WebRequest.Get(shortUrl).ToFile(path));
            Assert.True(cut.IsNetworkError);
            await served;
            Assert.Equal(HttpTestServer.Png, File.ReadAllBytes(path));
            // A destination that cannot be written is a processing error, not a network one.
            File.WriteAllText(Path.Combine(dir, "blocker"), "");
            // "blocker" is a file, so no folder of that name can be made for x.png.
            using var blocked = Run(WebRequest.Get(server.Url("/png")).ToFile(Path.Combine(dir, "blocker", "x.png")));
            Assert.Equal(WebResult.DataProcessingError, blocked.Result);
            Assert.Contains("Cannot write the file", blocked.Error);

            // Lists the folder that the 404 and the cut download aimed at; a leftover partial file
            // would show up here.
            Assert.Equal(["marker.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ToTextureDecodesImagesAndRejectsOtherBodies()
    {
        using var png = Run(WebRequest.Get(server.Url("/png")).ToTexture());
        Assert.Equal(WebResult.Success, png.Result);
        Assert.Equal((3, 2), (png.Texture!.Width, png.Texture.Height));
        Assert.Equal(new Rgba32(255, 0, 0), png.Texture.GetPixel(0, 0));

        using var text = Run(WebRequest.Get(server.Url("/hello")).ToTexture());
        // The transfer itself succeeded, so a body that is not an image counts as a processing
        // error, and its text stays readable.
        Assert.Equal(WebResult.DataProcessingError, text.Result);
        Assert.Null(text.Texture);
        Assert.Contains("decode", text.Error);
        Assert.Equal("hello world", text.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void BadAddressIsAnErrorNotAnException(string url)
    {
        // Neither Get nor Send may throw for an empty, relative or non-HTTP address; the failure
        // has to arrive through Result and Error.
        using var r = Run(WebRequest.Get(url));
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public async Task AbortEndsRequestAtOnce()
    {
        var r = WebRequest.Get(server.Url("/hang"));
        r.Send();
        r.Abort();
        // Checked without pumping a frame, so Abort must finish the request before it returns.
        Assert.True(r.IsDone);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Equal("Request aborted", r.Error);
        // Completion hands back the request and does not throw for an aborted one; the 5 s limit
        // keeps a task that never ends from hanging the run.
        Assert.Same(r, await r.Completion.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Throws<InvalidOperationException>(() => r.ToFile("x"));
    }

    [Fact]
    public void TimeOutsRefuseValuesThatWouldNeverOrAlwaysFire()
    {
        var d = new WebRequestDefaults { StallTimeoutSeconds = 7 };
        // The setters ignore zero, negative and NaN values and keep what was there. StallTimeout
        // and StallTimeoutSeconds are two views of one setting, so 7 survives both assignments;
        // the connect timeout keeps its default of 15.
        d.StallTimeoutSeconds = 0;
        d.StallTimeout = TimeSpan.FromSeconds(-1);
        d.ConnectTimeoutSeconds = double.NaN;
        Assert.Equal(7, d.StallTimeoutSeconds);
        Assert.Equal(15, d.ConnectTimeoutSeconds);
    }
}
