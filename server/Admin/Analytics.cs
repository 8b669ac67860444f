/*
 * Computes usage figures for each application and presents them twice, as an HTML section and as a
 * CSV download. ComputeAsync reads the tables and does the adding up; AppendAsync and the CSV
 * endpoint each call it and only format the result, so both follow the same counting rules.
 * Nothing is cached: every call reads the rows of views, likes, timers and error reports again,
 * and its cost grows with them. Chart draws the daily series that PerDay has already filled and
 * trimmed.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Options;
using VellumarAR.Server.Data;

namespace VellumarAR.Server.Admin;

/// <summary>
/// What visitors did, per application and content: views, distinct viewers, current likes, viewing time
/// (total and median of the timers sent at each quit) and error reports, with views per day as an SVG bar
/// chart. The figures are added up here rather than in SQL, so the queries stay plain selects.
/// </summary>
public static class Analytics
{
    /// <summary>
    /// Used both for the route and for the download link in the section, so the two cannot drift
    /// apart.
    /// </summary>
    public const string CsvPath = "/admin/analytics.csv";
    /// <summary>Days the chart spans at most, ending with the last day that has a view.</summary>
    public const int ChartDays = 30;

    /// <summary>
    /// Views includes the AnonymousViews, those without an email, while Viewers counts distinct
    /// emails only. Sessions is the number of timers and tells a median of 0 seconds from no timers
    /// at all.
    /// </summary>
    public sealed record ContentFigures(int Id, string Marker, string Tipo, string Lingua,
        int Views, int Viewers, int AnonymousViews, int Likes, double TotalSeconds, double MedianSeconds, int Sessions);

    /// <summary>
    /// Viewers and MedianSeconds are worked out from the application's own rows and cannot be
    /// derived from Contents: one person who viewed two contents is one viewer here, and a median
    /// of medians would be a different number.
    /// </summary>
    public sealed record AppFigures(int Id, string Nome, IReadOnlyList<ContentFigures> Contents,
        int Views, int Viewers, int Likes, double TotalSeconds, double MedianSeconds, int ErrorReports,
        IReadOnlyList<(DateOnly Day, int Views)> ViewsPerDay);

    /// <summary>The sortable columns: query value, header, the sort key.</summary>
    static readonly (string Key, string Header, Func<ContentFigures, IComparable> By)[] Columns =
    [
        ("id", "Id", c => c.Id),
        ("marker", "Marker", c => c.Marker),
        ("tipo", "Tipo", c => c.Tipo),
        ("lingua", "Lingua", c => c.Lingua),
        ("views", "Visualizzazioni", c => c.Views),
        ("viewers", "Visitatori distinti", c => c.Viewers),
        ("likes", "Mi piace", c => c.Likes),
        ("total", "Tempo totale (s)", c => c.TotalSeconds),
        ("median", "Tempo mediano (s)", c => c.MedianSeconds),
    ];

    public static void MapAnalytics(this IEndpointRouteBuilder app)
    {
        app.MapGet(CsvPath, async (HttpContext ctx, IOptions<DemoSettings> settings, Database db, Http.AccountLimits limits) =>
        {
            // A non-null result from Gate is the refusal to send. Returning it here comes before
            // any figure is computed.
            if (AdminPage.Gate(ctx, settings.Value.Admin, limits) is { } refused) return refused;
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers.ContentDisposition = "attachment; filename=\"statistiche.csv\"";
            return Results.Text(Csv(await ComputeAsync(db)), "text/csv; charset=utf-8");
        }).RequireRateLimiting(Http.Throttle.Admin);
    }

    /// <summary>
    /// Returns one entry per application in id order, including applications with no contents or no
    /// activity, whose figures are then zero.
    /// </summary>
    public static async Task<List<AppFigures>> ComputeAsync(Database db)
    {
        var result = new List<AppFigures>();
        var apps = await db.QueryAsync("SELECT id, nome FROM applications ORDER BY id", r => (Id: Int(r.GetValue(0)), Nome: Text(r.GetValue(1))));
        foreach (var (appId, nome) in apps)
        {
            var contents = await db.QueryAsync("SELECT id, marker, tipo, lingua FROM contents WHERE application_id = $a ORDER BY position, id",
                r => (Id: Int(r.GetValue(0)), Marker: Text(r.GetValue(1)), Tipo: Text(r.GetValue(2)), Lingua: Text(r.GetValue(3))), ("$a", appId));
            // A null email is read as an empty string and so counts as an anonymous view. A time
            // stamp that cannot be read gives a null day: the view still counts in the totals but
            // is missing from the chart.
            var views = await db.QueryAsync("SELECT content_id, email, created_at FROM views WHERE application_id = $a",
                r => (Content: Int(r.GetValue(0)), Email: Text(r.GetValue(1)), Day: Day(r.GetValue(2))), ("$a", appId));
            var likes = await db.QueryAsync("SELECT content_id, state FROM likes WHERE application_id = $a",
                r => (Content: Int(r.GetValue(0)), Liked: Int(r.GetValue(1)) != 0), ("$a", appId));
            var timers = await db.QueryAsync("SELECT item, seconds FROM timers WHERE application_id = $a",
                r => (Item: Int(r.GetValue(0)), Seconds: Convert.ToDouble(r.GetValue(1), CultureInfo.InvariantCulture)), ("$a", appId));
            var errors = await db.QueryAsync("SELECT id FROM error_reports WHERE application_id = $a", r => 0, ("$a", appId));

            // Views, timers and likes can refer to ids that are not among the application's
            // contents. Leaving those out of the totals keeps the application's views and times
            // equal to the sums of its content rows.
            var known = contents.Select(c => c.Id).ToHashSet();
            // One pass over each table, however many contents there are.
            var viewsOf = views.ToLookup(v => v.Content);
            // A lookup gives an empty sequence for an id it does not hold, so contents nobody
            // opened get zeros without a special case.
            var timesOf = timers.ToLookup(t => t.Item, t => t.Seconds);
            var likesOf = likes.Where(l => l.Liked).ToLookup(l => l.Content);
            var figures = contents.Select(c =>
            {
                // Copied to a list because several counts below go over the same rows.
                var seen = viewsOf[c.Id].ToList();
                var times = timesOf[c.Id].ToList();
                return new ContentFigures(c.Id, c.Marker, c.Tipo, c.Lingua,
                    seen.Count, seen.Where(v => v.Email.Length > 0).Select(v => v.Email.ToLowerInvariant()).Distinct().Count(),
                    seen.Count(v => v.Email.Length == 0), likesOf[c.Id].Count(),
                    times.Sum(), Median(times), times.Count);
            }).ToList();
            var appViews = views.Where(v => known.Contains(v.Content)).ToList();
            var appTimes = timers.Where(t => known.Contains(t.Item)).Select(t => t.Seconds).ToList();
            // Emails are compared in lower case across all contents: "Anna@x" on one and "anna@x"
            // on another make one viewer in each content row and one, not two, here. Error reports
            // belong to no content, so they are counted whole.
            result.Add(new AppFigures(appId, nome, figures,
                appViews.Count, appViews.Where(v => v.Email.Length > 0).Select(v => v.Email.ToLowerInvariant()).Distinct().Count(),
                figures.Sum(f => f.Likes), appTimes.Sum(), Median(appTimes), errors.Count, PerDay(appViews.Select(v => v.Day))));
        }
        return result;
    }

    /// <summary>
    /// Sorts a copy and leaves the input as it was. An odd count takes the middle value, so 5, 1, 3
    /// gives 3; an even count averages the middle two, so 1, 2, 4, 10 gives 3. No values give 0.
    /// </summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Every day from the first to the last with a view, empty days included: a week at least, so one busy
    /// day reads as a day, and the last <see cref="ChartDays"/> at most.
    /// </summary>
    static List<(DateOnly, int)> PerDay(IEnumerable<DateOnly?> days)
    {
        var counts = days.Where(d => d != null).GroupBy(d => d!.Value).ToDictionary(g => g.Key, g => g.Count());
        if (counts.Count == 0) return [];
        var last = counts.Keys.Max();
        var first = counts.Keys.Min();
        // Widens a short span to seven days: if only day 20 has views, the span starts at day 14.
        if (first > last.AddDays(-6)) first = last.AddDays(-6);
        // Trims a long span from its old end: from day 1 to day 40, the start moves to day 11,
        // which leaves 30 days. Views before that stay in the totals.
        if (first < last.AddDays(-(ChartDays - 1))) first = last.AddDays(-(ChartDays - 1));
        var list = new List<(DateOnly, int)>();
        // Days without views are added with 0, so the bars stay evenly spaced in time.
        for (var d = first; d <= last; d = d.AddDays(1)) list.Add((d, counts.GetValueOrDefault(d)));
        return list;
    }

    /// <summary>The statistics section of the admin page, its tables sorted as the query string asks.</summary>
    public static async Task AppendAsync(StringBuilder html, Database db, IQueryCollection query)
    {
        // Sort and direction are read once and apply to the table of every application.
        var (sort, descending) = SortOf(query);
        html.Append("<section id=\"statistiche\"><h2>Statistiche</h2><p><a href=\"").Append(CsvPath).Append("\">Scarica CSV</a>")
            .Append(" · Tempo di visione: somma e mediana dei timer inviati dall'app alla chiusura.</p>");
        foreach (var a in await ComputeAsync(db))
        {
            html.Append("<h3>").Append(H(a.Nome)).Append("</h3><p class=\"figures\">")
                .Append("Visualizzazioni: <b>").Append(a.Views).Append("</b> · Visitatori distinti: <b>").Append(a.Viewers)
                .Append("</b> · Mi piace: <b>").Append(a.Likes).Append("</b> · Tempo totale: <b>").Append(Seconds(a.TotalSeconds))
                .Append(" s</b> · Tempo mediano: <b>").Append(Seconds(a.MedianSeconds)).Append(" s</b> · Segnalazioni di errore: <b>")
                .Append(a.ErrorReports).Append("</b></p>");
            html.Append(Chart(a));
            var rows = a.Contents.ToList();
            if (sort is { } column)
            {
                // Equal values are ordered by id in both directions, so ties do not jump about
                // between requests. Without a chosen column, the rows keep the position order from
                // ComputeAsync.
                rows = descending ? rows.OrderByDescending(column.By).ThenBy(c => c.Id).ToList() : rows.OrderBy(column.By).ThenBy(c => c.Id).ToList();
            }
            html.Append("<table class=\"stats\"><tr>");
            foreach (var c in Columns)
            {
                bool current = sort?.Key == c.Key;
                // A second click on the sorted column turns the order round; numbers start from the largest.
                bool nextDescending = current ? !descending : c.Key is not ("marker" or "tipo" or "lingua" or "id");
                // The link carries just sort and dir, so any other query parameter is dropped on a
                // click. The fragment brings the browser back to this section after the reload.
                html.Append("<th><a href=\"?sort=").Append(c.Key).Append("&amp;dir=").Append(nextDescending ? "desc" : "asc").Append("#statistiche\">")
                    .Append(H(c.Header)).Append("</a>").Append(current ? (descending ? " ▼" : " ▲") : "").Append("</th>");
            }
            html.Append("</tr>");
            foreach (var c in rows)
            {
                // Anonymous views stand beside the distinct viewers because they cannot be told
                // apart as people. A content without timers shows a dash for the median, not 0.0.
                html.Append("<tr><td>").Append(c.Id).Append("</td><td>").Append(H(c.Marker)).Append("</td><td>").Append(H(c.Tipo))
                    .Append("</td><td>").Append(H(c.Lingua)).Append("</td><td class=\"n\">").Append(c.Views)
                    .Append("</td><td class=\"n\">").Append(c.Viewers).Append(c.AnonymousViews > 0 ? $" <small>(+{c.AnonymousViews} anonime)</small>" : "")
                    .Append("</td><td class=\"n\">").Append(c.Likes).Append("</td><td class=\"n\">").Append(Seconds(c.TotalSeconds))
                    .Append("</td><td class=\"n\">").Append(c.Sessions > 0 ? Seconds(c.MedianSeconds) : "–").Append("</td></tr>");
            }
            html.Append("</table>");
        }
        html.Append("</section>");
    }

    /// <summary>
    /// An absent or unknown sort key gives a null column, which callers take as no sorting. The
    /// cast to a nullable tuple matters: without it, FirstOrDefault would return a tuple with a
    /// null By. Any direction other than "asc" means descending.
    /// </summary>
    static ((string Key, string Header, Func<ContentFigures, IComparable> By)? Column, bool Descending) SortOf(IQueryCollection query)
    {
        var key = query["sort"].ToString();
        // Only the listed columns: the query string picks one, it never becomes part of a statement.
        var column = Columns.Where(c => c.Key == key).Select(c => ((string, string, Func<ContentFigures, IComparable>)?)c).FirstOrDefault();
        return (column, query["dir"].ToString() != "asc");
    }

    /// <summary>Views per day as bars, drawn on the server (no script in the page).</summary>
    public static string Chart(AppFigures a)
    {
        var days = a.ViewsPerDay;
        if (days.Count == 0) return "<p class=\"chart\">Nessuna visualizzazione.</p>";
        const int height = 170, top = 30, bottom = 34, left = 36, barGap = 4;
        // Shares about 560 pixels among the days and keeps each bar between 8 and 40 wide: 30 days
        // give 560 / 30 - 4 = 14, while 7 days give 76, cut to 40.
        int bar = Math.Clamp(560 / days.Count - barGap, 8, 40);
        int width = Math.Max(260, left + days.Count * (bar + barGap) + 12);
        // At least 1, so the scale below never divides by zero when every day has 0 views.
        int max = Math.Max(1, days.Max(d => d.Views));
        // Pixels per view. The plot area is 170 - 30 - 34 = 106 high, so with a maximum of 5 each
        // view is worth 21.2.
        double scale = (height - top - bottom) / (double)max;
        var svg = new StringBuilder();
        // The invariant culture keeps a point in fractional coordinates; a decimal comma from the
        // server's culture would make them invalid in SVG.
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"Visualizzazioni al giorno: {H(a.Nome)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left}\" y=\"12\" font-size=\"11\" fill=\"#555\">Visualizzazioni al giorno (max {max})</text>");
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left - 4}\" y1=\"{height - bottom}\" x2=\"{width - 8}\" y2=\"{height - bottom}\" stroke=\"#999\"/>");
        // With 30 days the label step is 5, so days 0, 5, 10, 15, 20 and 25 are labelled, and the
        // last one, 29, as well.
        for (int i = 0; i < days.Count; i++)
        {
            var (day, views) = days[i];
            int x = left + i * (bar + barGap);
            double h = views * scale;
            // SVG measures y downwards, so the top of a bar is the baseline less its height: 3
            // views out of a maximum of 5 are 63.6 high and start at 136 - 63.6 = 72.4.
            double y = height - bottom - h;
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y:0.#}\" width=\"{bar}\" height=\"{h:0.#}\" fill=\"#3B6EF5\"><title>{day:yyyy-MM-dd}: {views}</title></rect>");
            if (views > 0) svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + bar / 2}\" y=\"{y - 3:0.#}\" font-size=\"10\" text-anchor=\"middle\">{views}</text>");
            // Every label when they fit, else about six of them.
            if (days.Count <= 8 || i % Math.Max(1, days.Count / 6) == 0 || i == days.Count - 1)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + bar / 2}\" y=\"{height - bottom + 14}\" font-size=\"10\" text-anchor=\"middle\" fill=\"#555\">{day:dd/MM}</text>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    public static string Csv(IEnumerable<AppFigures> apps)
    {
        var csv = new StringBuilder();
        // These 13 names must stay in the same order as the cells built in Row, since nothing else
        // ties them together.
        csv.Append("applicazione,nome,contenuto,marker,tipo,lingua,visualizzazioni,visitatori_distinti,visualizzazioni_anonime,mi_piace,tempo_totale_s,tempo_mediano_s,segnalazioni_errore\r\n");
        foreach (var a in apps)
        {
            foreach (var c in a.Contents)
                Row(csv, a.Id, a.Nome, c.Id.ToString(CultureInfo.InvariantCulture), c.Marker, c.Tipo, c.Lingua, c.Views, c.Viewers, c.AnonymousViews, c.Likes, c.TotalSeconds, c.MedianSeconds, "");
            // The total row follows its contents in the same columns, marked "totale" in place of
            // a content id. Whoever sums a column must skip it or count twice. Only this row has a
            // figure for error reports; content rows leave that cell empty.
            Row(csv, a.Id, a.Nome, "totale", "", "", "", a.Views, a.Viewers, a.Contents.Sum(c => c.AnonymousViews), a.Likes, a.TotalSeconds, a.MedianSeconds,
                a.ErrorReports.ToString(CultureInfo.InvariantCulture));
        }
        return csv.ToString();
    }

    /// <summary>
    /// Numbers are written with the invariant culture, so the file reads the same whatever the
    /// server's locale. The error count comes as text so that content rows can pass an empty cell.
    /// </summary>
    static void Row(StringBuilder csv, int app, string nome, string content, string marker, string tipo, string lingua,
        int views, int viewers, int anonymous, int likes, double total, double median, string errors)
    {
        string[] cells =
        [
            app.ToString(CultureInfo.InvariantCulture), nome, content, marker, tipo, lingua,
            views.ToString(CultureInfo.InvariantCulture), viewers.ToString(CultureInfo.InvariantCulture), anonymous.ToString(CultureInfo.InvariantCulture),
            likes.ToString(CultureInfo.InvariantCulture), Seconds(total), Seconds(median), errors,
        ];
        csv.Append(string.Join(",", cells.Select(Cell))).Append("\r\n");
    }

    /// <summary>
    /// Quotes a cell only when it holds a comma, a quote or a line break, and doubles the quotes
    /// inside: Sala "A", 2 becomes "Sala ""A"", 2".
    /// </summary>
    static string Cell(string s) => s.IndexOfAny([',', '"', '\r', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";

    /// <summary>
    /// One decimal with a point and no thousands separator: 1234.56 becomes 1234.6.
    /// </summary>
    static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    static string H(object? v) => WebUtility.HtmlEncode(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");

    /// <summary>
    /// Accepts whichever numeric type the database driver returns, such as a long. Unlike Text it
    /// has no case for DBNull, which makes the conversion throw.
    /// </summary>
    static int Int(object v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a database null into an empty string, which is what lets the counts above test for
    /// anonymous views by length alone.
    /// </summary>
    static string Text(object v) => v is DBNull ? "" : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    /// <summary>The UTC day of a time stamp, stored as ISO text or read back as a date and time.</summary>
    static DateOnly? Day(object v) => v switch
    {
        DateTime t => DateOnly.FromDateTime(t.ToUniversalTime()),
        DateTimeOffset t => DateOnly.FromDateTime(t.UtcDateTime),
        string s when DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) => DateOnly.FromDateTime(t.UtcDateTime),
        _ => null,
    };
}
