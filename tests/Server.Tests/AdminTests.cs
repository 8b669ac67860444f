/*
 * Checks the server's admin area over HTTP: Basic authentication, paging of error reports, the
 * statistics on the page and in the CSV, and the median behind them. The cases sit in an abstract
 * class that takes a server fixture, and two sealed subclasses run them, one on SQLite and one on
 * Postgres. Data goes in through the API or straight into the database and is read back with
 * GetAsync or the fixture's AdminPageAsync. The tests of a subclass share one fixture, so rows
 * written by one test can still be there for the next.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

public abstract class AdminTests(ServerFixture f)
{
    /// <summary>
    /// Null sends no header at all; the other cases vary the password, the user name and the
    /// encoding.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("admin:wrong")]
    [InlineData("intruso:vellumar-admin-demo")]
    [InlineData("not-base64")]
    public async Task The_admin_page_needs_the_password_from_the_settings(string? credentials)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, f.Base + "admin");
        // "%%%" is not Base64, so the server has to answer a header it cannot decode with a
        // refusal and not with an error. The other values are user:password pairs, encoded as the
        // Basic scheme requires.
        if (credentials is not null)
            req.Headers.Authorization = new AuthenticationHeaderValue("Basic", credentials == "not-base64" ? "%%%" : Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials)));
        using var r = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // This header is the challenge that makes a browser ask for a user and password.
        Assert.StartsWith("Basic", r.Headers.WwwAuthenticate.ToString());
    }

    [Fact]
    public async Task Growing_tables_are_paged_newest_first_with_links_between_pages()
    {
        // The random tag keeps these rows apart from other reports in the shared database.
        var tag = Guid.NewGuid().ToString("N")[..8];
        // 55 rows are five more than one page holds. They share a timestamp, so the date alone
        // cannot order them, and D2 pads the number so that "05" is not also found inside "54".
        for (var i = 0; i < 55; i++)
            await f.Server.Database.ExecuteAsync(
                "INSERT INTO error_reports (application_id, piattaforma, source, message, stacktrace, raw, created_at) VALUES (2, 'android', 's', $m, '', '', $t)",
                ("$m", $"pagina-{tag}-{i:D2}"), ("$t", "2030-01-01T00:00:00.000Z"));

        var first = await f.AdminPageAsync();
        // Page one runs from 54 down to 05, which is 50 rows, and links to page two.
        Assert.Contains($"pagina-{tag}-54", first);
        Assert.Contains($"pagina-{tag}-05", first);
        Assert.DoesNotContain($"pagina-{tag}-04", first);
        Assert.Contains("errors2=2", first);

        // Page two holds the remaining five, 04 to 00, and links back to page one.
        var second = await f.AdminPageAsync("?errors2=2");
        Assert.Contains($"pagina-{tag}-04", second);
        Assert.Contains($"pagina-{tag}-00", second);
        Assert.DoesNotContain($"pagina-{tag}-05", second);
        Assert.Contains("errors2=1", second);

        // A page number that is not one shows the first page.
        Assert.Contains($"pagina-{tag}-54", await f.AdminPageAsync("?errors2=-3"));
    }

    [Fact]
    public async Task The_admin_page_lists_every_application_and_the_audit_results()
    {
        var html = await f.AdminPageAsync();
        Assert.Contains("Museo Demo", html);
        Assert.Contains("Catalogo Demo", html);
        Assert.Contains("Risultati", html);
        Assert.Contains("Controllo uscite di sicurezza", html);
        Assert.DoesNotContain("<script", html);
    }

    /// <summary>
    /// Reads an admin address with the user and password from the settings. Anything but 200 fails
    /// here, before a caller compares the body.
    /// </summary>
    async Task<string> GetAsync(string pathAndQuery)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, f.Base + pathAndQuery);
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes($"{f.Settings.Admin.User}:{f.Settings.Admin.Password}")));
        using var r = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Posts and requires a success status; the reply's body goes into the message so that a
    /// refused call shows the server's own reason.
    /// </summary>
    async Task OkAsync(string path, params (string, string)[] fields)
    {
        using var r = await f.PostAsync(path, fields);
        Assert.True(r.IsSuccessStatusCode, path + ": " + await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A scripted visit of the second application (the other tests leave it alone): views by two users and an
    /// anonymous one, likes given and taken back, the timers sent at quit and an error report.
    /// </summary>
    [Fact]
    public async Task The_statistics_show_a_scripted_visit_per_content_on_the_page_and_in_the_csv()
    {
        var contents = await f.PostJsonAsync<ResponseContent>("api/contenuti", [.. f.Credentials(2), ("piattaforma", B64("android")), ("categoria", "")]);
        // An id may be listed more than once, so duplicates go first; at least two different ids
        // must remain for a and b.
        var ids = contents.Contents.Select(c => c.Id).Distinct().Take(2).ToArray();
        var (a, b) = (ids[0], ids[1]);
        // The application number is left out here, so the server has to find the application from
        // its keys.
        var keys = f.Credentials(2, withApplicazione: false);
        async Task View(string email, int content) => await OkAsync("api/statistics/counter", [.. keys, ("email", B64(email)), ("content", B64(content.ToString()))]);
        async Task Like(string email, int content, string like) => await OkAsync("api/statistics/like", [.. keys, ("email", B64(email)), ("content", B64(content.ToString())), ("like", B64(like))]);
        // The timers travel as plain JSON, unlike the Base64 fields beside them.
        async Task Timers(string email, params CountTimer[] timers) => await OkAsync("api/statistics/timer", [.. keys, ("email", B64(email)), ("counters", Json.ToJson(timers.ToList()))]);

        // The two spellings of x count as one visitor, so content a ends with four views: two
        // known visitors and one anonymous view.
        await View("x@visita.example", a);
        await View("X@visita.example", a);
        await View("y@visita.example", a);
        await View("", a);
        await View("x@visita.example", b);
        await Like("x@visita.example", a, "1");
        await Like("y@visita.example", a, "1");
        // Takes back y's like, which leaves content a with the one from x.
        await Like("y@visita.example", a, "0");
        await Like("x@visita.example", b, "1");
        // The timer of b is still active when it is sent, and its 4 seconds count all the same.
        await Timers("x@visita.example", new() { item = a, time = 10, active = false }, new() { item = b, time = 4, active = true });
        await Timers("y@visita.example", new CountTimer { item = a, time = 20, active = false });
        await Timers("", new CountTimer { item = a, time = 3.5f, active = false });
        await OkAsync("api/error", [.. f.Credentials(2), ("piattaforma", B64("android")), ("error", Json.ToJson(new ErrorMessage { Source = "Visita : Prova", Message = "errore di prova" }))]);

        var csv = (await GetAsync("admin/analytics.csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("applicazione,nome,contenuto,", csv[0]);
        // Finds a row by application and content id. Single also fails on a duplicate row, and the
        // plain split relies on these fields holding no comma.
        string[] Row(string content) => csv.Select(l => l.Split(',')).Single(c => c[0] == "2" && c[2] == content);
        // views, distinct viewers, anonymous views, likes, total s, median s, error reports
        Assert.Equal(new[] { "4", "2", "1", "1", "33.5", "10.0", "" }, Row(a.ToString())[6..]);
        Assert.Equal(new[] { "1", "1", "0", "1", "4.0", "4.0", "" }, Row(b.ToString())[6..]);
        // The total is not a plain sum of the rows: x saw both contents, so there are 2 distinct
        // viewers and not 3, and the median is taken over all four times, 3.5, 4, 10 and 20,
        // giving (4 + 10) / 2 = 7. The error report shows only here, since it belongs to no
        // content.
        Assert.Equal(new[] { "5", "2", "1", "2", "37.5", "7.0", "1" }, Row("totale")[6..]);

        var page = await f.AdminPageAsync();
        Assert.Contains("Visualizzazioni: <b>5</b> · Visitatori distinti: <b>2</b> · Mi piace: <b>2</b> · Tempo totale: <b>37.5 s</b> · Tempo mediano: <b>7.0 s</b> · Segnalazioni di errore: <b>1</b>", page);
        // The five views were sent just now, so they all fall on the current UTC day.
        Assert.Contains($"<title>{DateTime.UtcNow:yyyy-MM-dd}: 5</title>", page);
        Assert.Contains("href=\"/admin/analytics.csv\"", page);
        Assert.DoesNotContain("<script", page);

        // The second application's table, sorted by views both ways; an unknown column keeps the catalogue order.
        int Position(string html, int id)
        {
            // Cuts the page down to the one table after this heading, so that an equal id
            // elsewhere cannot match. The result is an offset within that table, or -1 when the
            // row is missing.
            var section = html[html.IndexOf("<h3>Catalogo Demo</h3>", StringComparison.Ordinal)..];
            section = section[..section.IndexOf("</table>", StringComparison.Ordinal)];
            return section.IndexOf($"<tr><td>{id}</td>", StringComparison.Ordinal);
        }
        var asc = await GetAsync("admin?sort=views&dir=asc");
        // b has one view and a has four, so b comes first when ascending.
        Assert.True(Position(asc, b) < Position(asc, a));
        Assert.Contains("Visualizzazioni</a> ▲", asc);
        var desc = await GetAsync("admin?sort=views&dir=desc");
        Assert.True(Position(desc, a) < Position(desc, b));
        // Decoded, the sort value is "views;DROP TABLE views", which names no column. Both rows
        // must still be listed, and no arrow may mark a sorted column.
        var odd = await GetAsync("admin?sort=views%3BDROP%20TABLE%20views&dir=%3Cb%3E");
        Assert.True(Position(odd, a) >= 0 && Position(odd, b) >= 0);
        Assert.DoesNotContain("▲", odd);
    }

    [Fact]
    public async Task The_csv_needs_the_admin_password_too()
    {
        using var r = await f.Http.GetAsync(f.Base + "admin/analytics.csv");
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
    }

    /// <summary>
    /// The inputs are unsorted on purpose: 20, 3.5, 10, 4 sorts to 3.5, 4, 10, 20, whose middle
    /// pair averages 7. An empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 0)]
    [InlineData(new[] { 4.0 }, 4)]
    [InlineData(new[] { 20.0, 3.5, 10 }, 10)]
    [InlineData(new[] { 20.0, 3.5, 10, 4 }, 7)]
    public void The_median_viewing_time_is_the_middle_value_or_the_mean_of_the_two_middle_ones(double[] values, double median) =>
        Assert.Equal(median, Admin.Analytics.Median(values));
}

public sealed class AdminTestsOnSqlite(SqliteServer f) : AdminTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// The trait lets a test run include or leave out the Postgres cases with a filter.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class AdminTestsOnPostgres(PostgresServer f) : AdminTests(f), IClassFixture<PostgresServer>;
