using System.Diagnostics;

namespace VellumarAR.Server.Http;

/// <summary>
/// One line per request with the path only: the query string is never logged, because the recovery GET
/// carries the application keys and the user's e-mail there.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(ctx);
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {Ms} ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, watch.ElapsedMilliseconds);
        }
    }
}
