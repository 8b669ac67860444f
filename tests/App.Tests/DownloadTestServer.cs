/*
 * Runs a small web server inside the test process, with replies set by path. A request is recorded
 * first, then waits if its path is held, and is then answered from files or with a 404. The
 * dictionaries and queues are concurrent because tests change them while handlers run on other
 * threads. InitializeAsync must finish before Url or Serve is used, since the base address is
 * known only then; xUnit sees to that for a fixture.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace VellumarAR.App.Tests;

/// <summary>
/// Files on a loopback Kestrel for the transfer tests: each path gives a status and a body, and may be held
/// back until the test releases it.
/// </summary>
public sealed class DownloadTestServer : IAsyncLifetime
{
    WebApplication? app;
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> files = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    /// <summary>
    /// One entry for each request in order of arrival, 404s and held ones included, because it is
    /// written before anything else is decided.
    /// </summary>
    public readonly ConcurrentQueue<string> Requests = new();

    public string BaseUrl { get; private set; } = "";
    public string Url(string path) => BaseUrl + path;

    public string Serve(string path, byte[] body, int status = 200)
    {
        // Serving a path again replaces its reply, which lets a test turn a 404 into a file
        // midway.
        files[path] = (status, body);
        return Url(path);
    }

    readonly ConcurrentDictionary<string, bool> tagged = new();
    public readonly ConcurrentQueue<string> NotModified = new();

    /// <summary>Serves with an entity tag of the body and answers 304 to a request that names it.</summary>
    public string ServeTagged(string path, byte[] body)
    {
        // Marked before the body goes in, so a new path is never answered without its tag.
        tagged[path] = true;
        return Serve(path, body);
    }

    public string Serve(string path, string body, int status = 200) => Serve(path, System.Text.Encoding.UTF8.GetBytes(body), status);

    /// <summary>Holds replies for <paramref name="path"/> until <see cref="Release"/>.</summary>
    public void Hold(string path) => gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        // The gate is removed as well as opened, so later requests pass straight through.
        // Releasing a path that is not held does nothing.
        if (gates.TryRemove(path, out var g)) g.TrySetResult();
    }

    public int Count(string path) => Requests.Count(r => r == path);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so test classes can run side by side. The real
        // address is read back after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            Requests.Enqueue(path);
            // The wait is bounded: a gate that is never released makes the request fail after 20
            // seconds instead of hanging. The file is looked up after the gate, so a body served
            // in the meantime is the one sent.
            if (gates.TryGetValue(path, out var gate)) await gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
            if (!files.TryGetValue(path, out var f)) { ctx.Response.StatusCode = 404; await ctx.Response.WriteAsync("not here"); return; }
            if (tagged.ContainsKey(path))
            {
                // The first 16 hex digits of the body's hash, inside the quotes that an entity tag
                // requires. The same body gives the same tag, and a changed body another.
                var tag = "\"" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Body))[..16] + "\"";
                ctx.Response.Headers.ETag = tag;
                if (ctx.Request.Headers.IfNoneMatch.ToString() == tag)
                {
                    NotModified.Enqueue(path);
                    ctx.Response.StatusCode = 304;
                    return;
                }
            }
            ctx.Response.StatusCode = f.Status;
            ctx.Response.ContentLength = f.Body.Length;
            await ctx.Response.Body.WriteAsync(f.Body);
        });
        await app.StartAsync();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Requests still held are let go first, so that shutting down does not have to wait for
        // them.
        foreach (var g in gates.Values) g.TrySetResult();
        if (app != null) await app.DisposeAsync();
    }
}
