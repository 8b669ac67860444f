/*
 * Checks that WebRequest ends by itself when a server misbehaves. RawServer() plays that server on
 * the loopback interface with hand-written reply bytes, and Run() sends a request and pumps it
 * until it is done. Each test loosens or leaves alone the limits it is not about, so the error
 * text shows which one fired. Awaiting the server task at the end makes sure it has closed its
 * listener and lets its unexpected errors surface.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VellumarAR.Platform.Tests;

/// <summary>Replies that would hold memory or a transfer for ever: too large, endless, dripping.</summary>
public class TransferBoundsTests
{
    /// <summary>A one-shot raw server: sends <paramref name="head"/>, then <paramref name="body"/> a piece every <paramref name="everyMs"/>.</summary>
    static (string Url, Task Done) RawServer(string head, Func<int, byte[]?> body, int everyMs)
    {
        // Port 0 lets the system pick a free port, so tests running side by side do not collide;
        // the URL reads the chosen port back.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/raw";
        var done = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buf = new byte[4096];
                // Waits for the blank line that ends the request headers before replying.
                var seen = "";
                while (!seen.Contains("\r\n\r\n")) seen += Encoding.ASCII.GetString(buf, 0, await stream.ReadAsync(buf));
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                var deadline = DateTime.UtcNow.AddSeconds(15); // bounded whatever the client does
                for (int i = 0; DateTime.UtcNow < deadline; i++)
                {
                    // The body function gets the index of the piece and ends the reply by
                    // returning null.
                    var piece = body(i);
                    if (piece == null) break;
                    await stream.WriteAsync(piece);
                    if (everyMs > 0) await Task.Delay(everyMs);
                }
            }
            catch (IOException) { } // the client gave up, as it should
            catch (SocketException) { }
            finally { listener.Stop(); }
        });
        return (url, done);
    }

    static WebRequest Run(WebRequest r)
    {
        r.Send();
        HttpPump.RunUntilDone(r, 10);
        return r;
    }

    [Fact]
    public async Task AnAnnouncedBodyOverTheCapIsRefusedBeforeItIsRead()
    {
        // 2147483648 is one more than an int can hold, so the announced length must be handled as
        // a long. The server does send up to three pieces, yet the request must count none of
        // them.
        var (url, served) = RawServer("HTTP/1.1 200 OK\r\nContent-Length: 2147483648\r\n\r\n", i => i < 3 ? new byte[1024] : null, 50);
        var r = WebRequest.Get(url);
        r.MaxBytes = 1 << 20;
        using var _ = Run(r);
        Assert.Equal(WebResult.DataProcessingError, r.Result);
        Assert.Contains("Reply too large: 2147483648 bytes", r.Error);
        Assert.Equal(0, r.DownloadedBytes);
        Assert.Empty(r.Data);
        await served;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnEndlessBodyStopsAtTheCapAndLeavesNoPartialFile(bool toFile)
    {
        // One piece is a whole HTTP chunk: its size in hexadecimal (10000 is 65,536 bytes), the
        // data, and a line end. The closing chunk of size zero is never sent and no length is
        // announced, so the cap can work only by counting what arrives.
        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 0x10000) + "\r\n");
        var (url, served) = RawServer("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", _ => chunk, 0);
        var folder = Path.Combine(Path.GetTempPath(), "vellumar-cap-" + Guid.NewGuid().ToString("N"));
        var r = WebRequest.Get(url);
        if (toFile) r.ToFile(Path.Combine(folder, "big.mp4"));
        r.MaxBytes = 512 * 1024;
        using var _ = Run(r);
        Assert.Equal(WebResult.DataProcessingError, r.Result);
        Assert.Contains("Reply too large", r.Error);
        // The cap equals eight chunks. The upper bound allows two more, since data is counted
        // after it has been read.
        Assert.InRange(r.DownloadedBytes, 512 * 1024, 640 * 1024);
        // Passes if the folder was never created or is empty: neither the target nor a temporary
        // file may stay behind.
        if (toFile) Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>());
        await served;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public async Task ADrippingBodyEndsOnceItsRateStaysBelowTheMinimum()
    {
        // A byte every 100 ms never stalls, and would take 11 days for its announced length.
        var (url, served) = RawServer("HTTP/1.1 200 OK\r\nContent-Length: 100000000\r\n\r\n", _ => new byte[] { 65 }, 100);
        var r = WebRequest.Get(url);
        // Each byte arrives well within the 5 seconds, so the stall timer cannot end this
        // transfer; the open size cap cannot either.
        r.StallTimeout = TimeSpan.FromSeconds(5);
        r.MaxBytes = long.MaxValue;
        r.RateGrace = TimeSpan.FromSeconds(0.6);
        // The server sends about 10 bytes a second, a tenth of this minimum, so the request must
        // fail once the 0.6 seconds of grace are over.
        r.MinimumBytesPerSecond = 100;
        using var _ = Run(r);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("Transfer too slow", r.Error);
        await served;
    }

    [Fact]
    public async Task ATransferLongerThanItsDeadlineEnds()
    {
        var (url, served) = RawServer("HTTP/1.1 200 OK\r\nContent-Length: 100000000\r\n\r\n", _ => new byte[4096], 20);
        var r = WebRequest.Get(url);
        // About 200 kB a second arrive without a pause, so neither a stall nor the size stops
        // this. With the minimum rate at 0, the total time is the limit left to act.
        r.Deadline = TimeSpan.FromSeconds(0.8);
        r.MaxBytes = long.MaxValue;
        r.MinimumBytesPerSecond = 0;
        using var _ = Run(r);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("not complete after 0.8 s", r.Error);
        await served;
    }
}
