/*
 * Takes error reports by POST and stores each as a row in error_reports. The application's keys
 * are checked first, then Parse splits the report into source, message and stack trace, and the
 * untouched text is saved beside them.
 */
using System.Text.Json;
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;

namespace VellumarAR.Server.Errors;

/// <summary>Error reports sent by the app's error manager.</summary>
public static class ErrorsApi
{
    public static void MapErrors(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Plain));

        group.MapPost("/error", async (HttpContext ctx, Credentials credentials, Database db) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            var a = await credentials.RequireApplicationAsync(f);
            var piattaforma = f.Base64OrEmpty("piattaforma", 64);
            // At most 65,536 characters; a missing or longer field ends the request before the
            // insert.
            var raw = f.Plain("error", 64 * 1024);
            var (source, message, stack) = Parse(raw);
            await db.ExecuteAsync(
                """
                INSERT INTO error_reports (application_id, piattaforma, source, message, stacktrace, raw, created_at)
                VALUES ($a, $p, $s, $m, $st, $r, $now)
                """,
                ("$a", a.Id), ("$p", piattaforma), ("$s", source), ("$m", message), ("$st", stack), ("$r", raw), ("$now", Database.Now()));
            return Results.Ok();
        });
    }

    /// <summary>The report's fields when it is the expected JSON; a report in any other shape is kept raw.</summary>
    static (string Source, string Message, string Stacktrace) Parse(string raw)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            // Valid JSON such as 42 or [] stops here, because TryGetProperty throws on anything
            // but an object, and not a JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ("", raw, "");
            // Names are case-sensitive; an absent or non-string value becomes "".
            string Get(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            return (Get("Source"), Get("Message"), Get("Stacktrace"));
        }
        catch (JsonException)
        {
            // Text that is not JSON, say "boom", becomes the message itself.
            return ("", raw, "");
        }
    }
}
