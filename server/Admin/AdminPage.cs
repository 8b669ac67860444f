/*
 * Serves /admin as one HTML page, built anew from the database on each request. MapAdmin reads the
 * credentials with Authorised, consults AccountLimits, and only then lets RenderAsync write the
 * page. RenderAsync fills a single StringBuilder that Table and Pager append to, so the order of
 * the awaited calls is the order of the sections on the page. Tables that grow with use take their
 * page number from a query parameter of their own, so they can be leafed through independently.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;
using VellumarAR.Server.Media;

namespace VellumarAR.Server.Admin;

/// <summary>A read-only overview of what the app has sent, behind HTTP basic authentication from the settings.</summary>
public static class AdminPage
{
    /// <summary>Rows per page of the tables that grow with use.</summary>
    const int PageRows = 50;

    public static void MapAdmin(this IEndpointRouteBuilder app)
    {
        app.MapGet("/admin", async (HttpContext ctx, IOptions<DemoSettings> settings, Database db, AccountLimits limits, MediaStore media) =>
        {
            var (ok, user) = Authorised(ctx.Request, settings.Value.Admin);
            if (user is not null)
            {
                // The limit is checked before the outcome of the login is looked at: while
                // CheckAdmin throws for a name, even the right password gets a 429. A request
                // without credentials has no name and goes on to the 401.
                try { limits.CheckAdmin(user); }
                catch (TooManyRequestsException e)
                {
                    ctx.Response.Headers.RetryAfter = TooManyRequestsException.Seconds(e.RetryAfter).ToString(CultureInfo.InvariantCulture);
                    return Results.Text(e.Message, "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
                }
            }
            if (!ok)
            {
                // Only attempts that carried a Basic header are reported as refused. A browser's
                // first request, sent before it has asked for a password, gets its 401 without
                // being reported.
                if (user is not null) limits.AdminRefused(user);
                // This header makes the browser ask for credentials. The charset tells it to send
                // them as UTF-8, which is how Authorised decodes them.
                ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"VellumarAR admin\", charset=\"UTF-8\"";
                return Results.Text("Accesso riservato", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            }
            // The page shows visitors' email addresses, so browsers and proxies are told to keep
            // no copy.
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Text(await RenderAsync(db, media, ctx.Request.Query), "text/html; charset=utf-8");
        }).RequireRateLimiting(Throttle.Admin);
    }

    /// <summary>Whether the credentials match, and the user name they gave (null when none was given).</summary>
    static (bool Ok, string? User) Authorised(HttpRequest request, AdminAccount admin)
    {
        // A missing header reads as an empty string, fails the prefix test and gives a null user.
        // A Basic header with bad Base64 or no colon gives an empty name instead, so the attempt
        // still passes through the limits.
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return (false, null);
        string decoded;
        try { decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim())); }
        catch (FormatException) { return (false, ""); }
        // The first colon ends the user name, so a password may contain colons: "anna:a:b" gives
        // user "anna" and password "a:b".
        var colon = decoded.IndexOf(':');
        if (colon < 0) return (false, "");
        var user = decoded[..colon];
        // No password in the settings: the page stays closed.
        if (admin.Password.Length == 0) return (false, user);
        // Both comparisons run before their results are combined, so a wrong user name does not
        // skip the work on the password.
        var userOk = Same(user, admin.User);
        var passOk = Same(decoded[(colon + 1)..], admin.Password);
        return (userOk & passOk, user);
    }

    static void Pager(StringBuilder html, Paging page, bool more)
    {
        string Link(int n)
        {
            // Keeps the other parameters, so turning a page in one table leaves the others where
            // they were. The old value of this table's own key is dropped first, or the link would
            // carry it twice.
            var parts = page.Query.Where(kv => kv.Key != page.Key).Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value.ToString()))
                .Append(page.Key + "=" + n.ToString(CultureInfo.InvariantCulture));
            // The separators between parameters must be encoded as well, since the link is placed
            // inside an href attribute.
            return H("?" + string.Join("&", parts));
        }
        html.Append("<p>Pagina ").Append(page.Number);
        if (page.Number > 1) html.Append(" · <a href=\"").Append(Link(page.Number - 1)).Append("\">« precedente</a>");
        if (more) html.Append(" · <a href=\"").Append(Link(page.Number + 1)).Append("\">successiva »</a>");
        html.Append("</p>");
    }

    /// <summary>
    /// FixedTimeEquals returns at once when the lengths differ. Hashing first gives it 32 bytes on
    /// either side, so the length of the configured value does not show in the timing.
    /// </summary>
    static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    /// <summary>
    /// Encodes text for element content and double-quoted attributes. Null becomes an empty string,
    /// and numbers and dates are written the same way whatever the server's culture.
    /// </summary>
    static string H(object? v) => WebUtility.HtmlEncode(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");

    static async Task<string> RenderAsync(Database db, MediaStore media, IQueryCollection query)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"it\"><head><meta charset=\"utf-8\"><title>VellumarAR – amministrazione</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}table{border-collapse:collapse;margin:0.5em 0 1.5em}")
            .Append("td,th{border:1px solid #bbb;padding:3px 8px;text-align:left;vertical-align:top}th{background:#eee}pre{margin:0;white-space:pre-wrap}</style>")
            .Append("</head><body><h1>VellumarAR – server dimostrativo</h1>");

        var apps = await db.QueryAsync($"SELECT {ApplicationEntity.Columns} FROM applications ORDER BY id", ApplicationEntity.Read);
        foreach (var a in apps)
        {
            html.Append("<h2>").Append(H(a.Nome)).Append(" (applicazione ").Append(a.Id).Append(")</h2>");
            var users = await db.ScalarAsync("SELECT COUNT(*) FROM users WHERE application_id = $a", ("$a", a.Id));
            var recoveries = await db.ScalarAsync("SELECT COUNT(*) FROM recovery_requests WHERE application_id = $a", ("$a", a.Id));
            html.Append("<p>Utenti registrati: ").Append(H(users)).Append(" · Richieste di recupero password: ").Append(H(recoveries)).Append("</p>");

            // Likes count only in state 1, and COALESCE turns the missing sum of a content without
            // timers into 0. Headers are matched to the selected columns by position, so the two
            // lists must change together.
            await Table(html, db, "Contenuti", ["Id", "Marker", "Tipo", "Lingua", "Mi piace", "Visualizzazioni", "Tempo (s)"],
                """
                SELECT c.id, c.marker, c.tipo, c.lingua,
                  (SELECT COUNT(*) FROM likes l WHERE l.content_id = c.id AND l.state = 1),
                  (SELECT COUNT(*) FROM views v WHERE v.content_id = c.id),
                  (SELECT ROUND(CAST(COALESCE(SUM(t.seconds), 0) AS NUMERIC), 1) FROM timers t WHERE t.application_id = c.application_id AND t.item = c.id)
                FROM contents c WHERE c.application_id = $a ORDER BY c.position
                """, a.Id);
            await MarkerQualitySection.AppendAsync(html, db, media, a.Id);
            // The key carries the application id, for instance "likes3", because this table
            // appears once per application and each copy needs its own page number.
            await Table(html, db, "Mi piace", ["Quando", "Contenuto", "Email", "Stato"],
                "SELECT updated_at, content_id, email, state FROM likes WHERE application_id = $a ORDER BY updated_at DESC, content_id, email", a.Id, Page(query, $"likes{a.Id}"));
            await Table(html, db, "Timer", ["Quando", "Email", "Contenuto", "Secondi", "Attivo"],
                "SELECT created_at, email, item, seconds, active FROM timers WHERE application_id = $a ORDER BY id DESC", a.Id, Page(query, $"timers{a.Id}"));
            await Table(html, db, "Segnalazioni di errore", ["Quando", "Piattaforma", "Source", "Message", "Stacktrace"],
                "SELECT created_at, piattaforma, source, message, stacktrace FROM error_reports WHERE application_id = $a ORDER BY id DESC", a.Id, Page(query, $"errors{a.Id}"));
        }

        html.Append("<h2>Audit</h2>");
        await Table(html, db, "Schede assegnate", ["Scheda", "Titolo", "Email"],
            "SELECT d.id, d.title, x.email FROM audit_documents d JOIN audit_assignments x ON x.document_id = d.id ORDER BY d.id, x.email", null);
        await Table(html, db, "Avvii", ["Quando", "Scheda", "Email"],
            "SELECT created_at, document_id, email FROM audit_starts ORDER BY id DESC", null, Page(query, "starts"));
        await Table(html, db, "Risultati", ["Quando", "Scheda", "Email", "Risposte"],
            "SELECT created_at, document_id, email, result FROM audit_results ORDER BY id DESC", null, Page(query, "results"));
        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>Which page of a growing table to show: the query parameter named after it, from 1.</summary>
    sealed record Paging(IQueryCollection Query, string Key, int Number);

    /// <summary>
    /// Anything but plain digits from 1 to 1,000,000 falls back to page 1: "-2", " 3", an absent
    /// value, or a repeated parameter, which reads as "2,3". The upper bound keeps the offset
    /// within an int: 999,999 × 50 is 49,999,950.
    /// </summary>
    static Paging Page(IQueryCollection query, string key) =>
        new(query, key, int.TryParse(query[key].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1_000_000 ? n : 1);

    /// <summary>
    /// With a page, a LIMIT clause is added to the end of the statement, so the SQL passed in must
    /// end with its ORDER BY and have no LIMIT or semicolon. Without a page, all rows are shown. A
    /// null app runs the statement without the $a parameter.
    /// </summary>
    static async Task Table(StringBuilder html, Database db, string title, string[] headers, string sql, int? app, Paging? page = null)
    {
        // One row more than a page tells whether there is a next one.
        if (page is not null) sql += $" LIMIT {PageRows + 1} OFFSET {(page.Number - 1) * PageRows}";
        var rows = await db.QueryAsync(sql, r =>
        {
            var cells = new object?[r.FieldCount];
            for (var i = 0; i < r.FieldCount; i++) cells[i] = r.IsDBNull(i) ? "" : r.GetValue(i);
            return cells;
        }, app is null ? [] : [("$a", app.Value)]);
        var more = page is not null && rows.Count > PageRows;
        // The extra row only signals a next page and would otherwise show up twice, here and at
        // the top of that page. With 51 rows read, 50 are shown.
        if (more) rows.RemoveAt(rows.Count - 1);
        html.Append("<h3>").Append(H(title)).Append("</h3>");
        // Runs before the empty check, so a page number past the end still offers the link back.
        if (page is not null && (page.Number > 1 || more)) Pager(html, page, more);
        if (rows.Count == 0) { html.Append("<p>Nessun dato.</p>"); return; }
        html.Append("<table><tr>");
        foreach (var h in headers) html.Append("<th>").Append(H(h)).Append("</th>");
        html.Append("</tr>");
        foreach (var row in rows)
        {
            html.Append("<tr>");
            foreach (var cell in row) html.Append("<td><pre>").Append(H(cell)).Append("</pre></td>");
            html.Append("</tr>");
        }
        html.Append("</table>");
    }
}
