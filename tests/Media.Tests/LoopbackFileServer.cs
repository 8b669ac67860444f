/*
 * Keeps one file in memory and sends it to whoever connects to a free loopback port. The
 * constructor starts listening and then leaves AcceptLoop running in the background, which gives
 * each client its own Serve task. One cancellation token is shared by the loop and the clients,
 * and Dispose cancels it before stopping the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VellumarAR.Media.Tests;

/// <summary>
/// Serves one file over HTTP on loopback the way a plain server without range support does: every request
/// gets the whole file with status 200 and no "Accept-Ranges".
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly byte[] body;

    public LoopbackFileServer(string path, string name)
    {
        body = File.ReadAllBytes(path);
        listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/{name}";
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a player that opens a second connection is served while the first
            // still runs.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buf = new byte[8192];
                var head = new StringBuilder();
                // A request head may arrive in pieces, so reading goes on to the blank line. Its
                // content is not looked at: any path or method gets the file.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buf, stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                var reply = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception) { /* the player hung up */ }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
