/*
 * Serves four POST routes under /api/statistics that read and write the likes, views and timers
 * tables. Every handler reads a form and has its application keys checked by Credentials before it
 * touches those tables. The like, checklike and counter routes go through ReadAsync, which also
 * ties the content to the application, while the timer route checks a whole batch itself after
 * ParseTimers has turned its JSON into records. Bad input leaves a handler as an exception. The
 * class keeps no state between requests.
 */
using System.Globalization;
using System.Text.Json;
using VellumarAR.Server.Data;
using Microsoft.Extensions.Options;
using VellumarAR.Server.Http;

namespace VellumarAR.Server.Statistics;

/// <summary>Likes per user and content, view counters and viewing timers. An empty "email" is an anonymous user.</summary>
public static class StatisticsApi
{
    public static void MapStatistics(this IEndpointRouteBuilder app)
    {
        // Set on the group, the filter wraps the four routes mapped below, so handlers throw
        // instead of building error replies.
        var group = app.MapGroup("/api/statistics").AddEndpointFilter(new ReplyErrors(ErrorShape.Plain));

        group.MapPost("/checklike", async (HttpContext ctx, Credentials credentials, Database db) =>
        {
            var (a, email, content, _) = await ReadAsync(ctx, credentials, db);
            // No row gives null, so a user who never liked the content gets the same "0" as one
            // who took the like back.
            var state = await db.ScalarAsync("SELECT state FROM likes WHERE content_id = $c AND email = $e", ("$c", content), ("$e", email));
            return LikeState(state is not null && Convert.ToInt64(state, CultureInfo.InvariantCulture) != 0);
        });

        group.MapPost("/like", async (HttpContext ctx, Credentials credentials, Database db) =>
        {
            var (a, email, content, f) = await ReadAsync(ctx, credentials, db);
            // The decoded text is compared, not the raw field: "MQ==" becomes "1" and stores a
            // like, while "Mg==" becomes "2" and is refused before any write.
            var like = f.Base64("like", 8) switch
            {
                "1" => true,
                "0" => false,
                _ => throw new BadFormException("Campo \"like\" non valido: atteso 1 o 0"),
            };
            // The post carries the wanted state, not a toggle, so repeating it leaves one row with
            // the same state. Taking a like back stores 0 and keeps the row. ON CONFLICT needs a
            // unique index on (content_id, email), or the statement fails.
            await db.ExecuteAsync(
                """
                INSERT INTO likes (application_id, content_id, email, state, updated_at) VALUES ($a, $c, $e, $s, $now)
                ON CONFLICT (content_id, email) DO UPDATE SET state = excluded.state, updated_at = excluded.updated_at
                """,
                ("$a", a.Id), ("$c", content), ("$e", email), ("$s", like ? 1 : 0), ("$now", Database.Now()));
            return LikeState(like);
        });

        group.MapPost("/counter", async (HttpContext ctx, Credentials credentials, Database db) =>
        {
            var (a, email, content, _) = await ReadAsync(ctx, credentials, db);
            // A plain insert: each post adds a row, so a repeated request counts as another view.
            await db.ExecuteAsync("INSERT INTO views (application_id, content_id, email, created_at) VALUES ($a, $c, $e, $now)",
                ("$a", a.Id), ("$c", content), ("$e", email), ("$now", Database.Now()));
            return Results.Ok();
        });

        group.MapPost("/timer", async (HttpContext ctx, Credentials credentials, Database db, IOptions<DemoSettings> settings) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            var a = await credentials.RequireApplicationByKeysAsync(f);
            var email = f.Base64OrEmpty("email", 254);
            // Parsed before the connection is opened, so malformed JSON costs no transaction.
            var timers = ParseTimers(f.Plain("counters", 256 * 1024));
            // Each item is a row: a cap per post and only the application's own contents.
            var cap = settings.Value.Limits.TimerItemsPerPost;
            if (timers.Count > cap) throw new BadFormException($"Campo \"counters\": al massimo {cap} elementi per invio");
            var now = Database.Now();
            await using var c = await db.OpenAsync();
            // The batch is stored whole or not at all: an exception before CommitAsync disposes
            // the transaction, which rolls the rows back. An empty list commits nothing and still
            // answers OK.
            await using var tx = await c.BeginTransactionAsync();
            if (timers.Count > 0)
            {
                // One query loads the application's ids for the whole batch. Reader and command
                // are disposed before the inserts use the same connection.
                var own = new HashSet<int>();
                await using (var ids = Database.Command(tx, "SELECT id FROM contents WHERE application_id = $a", ("$a", a.Id)))
                await using (var r = await ids.ExecuteReaderAsync())
                    while (await r.ReadAsync()) own.Add(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
                // One foreign item refuses the whole post: with own contents 3 and 5, items 3, 9,
                // 5 fail naming 9.
                if (timers.FirstOrDefault(t => !own.Contains(t.Item)) is { } stray)
                    throw new BadFormException($"Campo \"counters\": il contenuto {stray.Item} non appartiene all'applicazione");
            }
            foreach (var t in timers)
            {
                await using var cmd = Database.Command(tx,
                    "INSERT INTO timers (application_id, email, item, seconds, active, created_at) VALUES ($a, $e, $i, $s, $ac, $now)",
                    ("$a", a.Id), ("$e", email), ("$i", t.Item), ("$s", t.Seconds), ("$ac", t.Active ? 1 : 0), ("$now", now));
                await cmd.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            return Results.Ok();
        }).RequireRateLimiting(Throttle.Timers);
    }

    /// <summary>
    /// Checks the keys first, since the ownership query needs the application's id. The form is
    /// returned too, so a handler can take further fields from it, as "like" does.
    /// </summary>
    static async Task<(ApplicationEntity App, string Email, int Content, Fields Form)> ReadAsync(HttpContext ctx, Credentials credentials, Database db)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var a = await credentials.RequireApplicationByKeysAsync(f);
        var email = f.Base64OrEmpty("email", 254);
        var content = f.Base64Int("content");
        // Another application's content counts 0 just like a missing one, so both get the same
        // reply.
        var owned = await db.ScalarAsync("SELECT COUNT(*) FROM contents WHERE id = $c AND application_id = $a", ("$c", content), ("$a", a.Id));
        if (Convert.ToInt64(owned, CultureInfo.InvariantCulture) == 0) throw new NotFoundException("Contenuto non trovato");
        return (a, email, content, f);
    }

    /// <summary>The like state as the app decodes it: Base64 of "1" or "0".</summary>
    static IResult LikeState(bool liked) => Results.Text(Fields.ToBase64(liked ? "1" : "0"), "text/plain; charset=utf-8");

    public sealed record Timer(int Item, double Seconds, bool Active);

    /// <summary>
    /// A JSON array of {item, time, active}. The engine's writer turns a bare list into "{}", so an object is
    /// accepted too: empty, or holding the array under any one key.
    /// </summary>
    public static List<Timer> ParseTimers(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { throw new BadFormException("Campo \"counters\" non è JSON valido"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                // "{}" gives an empty list and {"x":[...]} its array; other keys beside a single
                // array are ignored. {"x":1} and an object with two arrays are refused.
                var arrays = root.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Array).ToList();
                if (arrays.Count == 0 && !root.EnumerateObject().Any()) return [];
                if (arrays.Count != 1) throw new BadFormException("Campo \"counters\": atteso un elenco di {item, time, active}");
                root = arrays[0].Value;
            }
            if (root.ValueKind != JsonValueKind.Array) throw new BadFormException("Campo \"counters\": atteso un elenco di {item, time, active}");
            var list = new List<Timer>();
            foreach (var e in root.EnumerateArray())
            {
                // ValueKind is tested first because the TryGet calls throw on a non-number. An
                // item of 2.5 or 3000000000 is no Int32 and fails; a time of 0 passes, a negative
                // one does not.
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("item", out var item) || item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var id)
                    || !e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.Number || !time.TryGetDouble(out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0)
                    throw new BadFormException("Campo \"counters\": ogni elemento vuole \"item\" intero e \"time\" in secondi");
                // A missing "active" means false, but one that is present with another type, such
                // as 1 or null, refuses the whole list.
                var active = e.TryGetProperty("active", out var ac) && ac.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new BadFormException("Campo \"counters\": \"active\" vuole true o false"),
                };
                list.Add(new Timer(id, seconds, active));
            }
            return list;
        }
    }
}
