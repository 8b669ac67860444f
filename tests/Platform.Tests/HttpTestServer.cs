/*
 * Hosts the web server that the HTTP tests talk to, and the pump that stands in for the frame loop
 * while a request runs. xUnit awaits InitializeAsync before the first test; it maps the endpoints,
 * starts Kestrel on a free port and then fills BaseUrl, so Url gives a full address only after
 * that. The endpoints echo forms as JSON or play one kind of answer each, such as a 404, an image,
 * silence, a stalled body or a body of unknown length.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace VellumarAR.Platform.Tests;

/// <summary>One multipart section as the server read it.</summary>
public sealed record SeenPart(string Name, string? FileName, string? ContentType, string Value, int Length);

/// <summary>
/// Holds the same body read twice: Parts are the raw sections in order of arrival, Parsed is what
/// the framework's form reader made of them.
/// </summary>
public sealed record SeenForm(List<SeenPart> Parts, Dictionary<string, string> Parsed);

/// <summary>A Kestrel server on 127.0.0.1 with an ephemeral port, shared by the HTTP tests.</summary>
public sealed class HttpTestServer : IAsyncLifetime
{
    WebApplication? app;

    public string BaseUrl { get; private set; } = "";
    public static readonly byte[] Png = MakePng();

    public string Url(string path) => BaseUrl + path;

    static byte[] MakePng()
    {
        // Red at (0, 0) is the pixel the texture test looks up after decoding.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Rgba32(255, 0, 0));
        t.SetPixel(2, 1, new Rgba32(0, 0, 255, 128));
        return t.EncodeToPNG();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();

        app.MapPost("/form", async (HttpContext ctx) =>
        {
            // The body is read twice, first section by section and then by ReadFormAsync.
            // Buffering makes it seekable, so that Position can be set back to 0 in between.
            ctx.Request.EnableBuffering();
            // The header may carry the boundary in quotes, which are not part of the boundary
            // itself.
            var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(ctx.Request.ContentType).Boundary).Value!;
            var reader = new MultipartReader(boundary, ctx.Request.Body);
            var parts = new List<SeenPart>();
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var cd);
                using var ms = new MemoryStream();
                await section.Body.CopyToAsync(ms);
                var bytes = ms.ToArray();
                // A section without a filename gets a null FileName, which tells a plain field
                // from a file. Length counts bytes, not characters of Value.
                parts.Add(new SeenPart(HeaderUtilities.RemoveQuotes(cd!.Name).Value ?? "",
                    cd.FileName.HasValue ? HeaderUtilities.RemoveQuotes(cd.FileName).Value : null,
                    section.ContentType, Encoding.UTF8.GetString(bytes), bytes.Length));
            }
            ctx.Request.Body.Position = 0;
            var form = await ctx.Request.ReadFormAsync();
            // Keys are unique in a form collection, so ToDictionary does not throw; file parts are
            // not among them.
            var parsed = form.ToDictionary(p => p.Key, p => p.Value.ToString());
            return Results.Json(new SeenForm(parts, parsed));
        });
        app.MapPost("/urlencoded", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            return Results.Json(form.ToDictionary(p => p.Key, p => p.Value.ToString()));
        });
        app.MapGet("/hello", () => Results.Text("hello world"));
        app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        app.MapGet("/png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/hang", async (HttpContext ctx) =>
        {
            // Waits until the client disconnects; the cancellation then ends the handler quietly.
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/stall-body", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            // Pushes out the headers and the first 10 of 1000 bytes. Left in the buffer, they
            // would make this case look like /hang.
            await ctx.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/chunked", async (HttpContext ctx) =>
        {
            await ctx.Response.WriteAsync("part one, ");
            // Flushing before the body is finished sends the headers without a Content-Length.
            await ctx.Response.Body.FlushAsync();
            await ctx.Response.WriteAsync("part two");
        });

        await app.StartAsync();
        // The port is known only after the start, so the address is read back from the server. The
        // trailing slash goes because the paths passed to Url begin with one.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
    }
}

static class HttpPump
{
    /// <summary>Polls an operation the way the frame loop does; returns the number of frames it took.</summary>
    public static int RunUntilDone(IAsyncOperation op, double maxSeconds = 10)
    {
        // Counts the pauses between polls, 5 ms or more each; an operation that is done at the
        // first look may give 0.
        int frames = 0;
        Assert.True(Poll.Until(() => op.IsDone, maxSeconds, () => { Thread.Sleep(5); frames++; }), $"operation still running after {maxSeconds} s");
        return frames;
    }
}
