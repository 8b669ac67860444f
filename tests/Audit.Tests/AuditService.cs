using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace KestrovaLib.Tests;

/// <summary>One request as the service received it.</summary>
public sealed record Received(string Method, string Path, string ContentType, string Body, string? Authorization);

/// <summary>A loopback audit service whose answers each test sets; it records every request.</summary>
public sealed class AuditService : IAsyncDisposable
{
    readonly WebApplication app;
    public readonly ConcurrentQueue<Received> Requests = new();
    public Func<HttpContext, Task<IResult>> Handle = _ => Task.FromResult(Results.Ok());
    public string Base { get; }

    AuditService(WebApplication app, string url)
    {
        this.app = app;
        Base = url;
    }

    public static async Task<AuditService> StartAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Logging.ClearProviders();
        var app = b.Build();
        AuditService? service = null;
        app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            var auth = ctx.Request.Headers.Authorization.Count > 0 ? ctx.Request.Headers.Authorization.ToString() : null;
            service!.Requests.Enqueue(new Received(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.ContentType ?? "", body, auth));
            var result = await service.Handle(ctx);
            await result.ExecuteAsync(ctx);
        });
        await app.StartAsync();
        service = new AuditService(app, app.Urls.First());
        return service;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

/// <summary>Accepts connections and never answers: the service that stays silent.</summary>
public sealed class SilentService : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> held = new();
    readonly CancellationTokenSource stop = new();
    public string Base { get; }

    public SilentService()
    {
        listener.Start();
        Base = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = AcceptAsync();
    }

    async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var c = await listener.AcceptTcpClientAsync(stop.Token);
                lock (held) held.Add(c);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
