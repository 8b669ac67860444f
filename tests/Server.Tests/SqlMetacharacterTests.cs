/*
 * Sends quotes, comment marks, wildcards, markup and non-ASCII text through the server's HTTP
 * endpoints, then checks both the replies and the stored rows. The tests live in an abstract class
 * that takes a running server, and two sealed subclasses run them once on SQLite and once on
 * PostgreSQL. Tests of one subclass share that server and its database, so values that must be
 * counted exactly carry a random suffix. The row counts pass the text as parameters, which makes a
 * match mean that the stored value equals the sent one.
 */
using System.Net;
using System.Text;
using KestrovaLib.Audit;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>Text full of SQL (and HTML) metacharacters is data: stored and returned exactly, and no table is harmed.</summary>
public abstract class SqlMetacharacterTests(ServerFixture f)
{
    /// <summary>
    /// The entries reach different hazards: a closing quote with a second statement, a condition
    /// that is true for every row, LIKE wildcards with comment marks and HTML, and accented text
    /// with a line break and a tab. The tests pick entries by index, so changing the order changes
    /// what they cover.
    /// </summary>
    static readonly string[] Nasty =
    [
        "O'Brien\"; DROP TABLE users; --",
        "' OR '1'='1",
        "%_\\ *?[]; /* */ <b>&amp;</b>",
        "Ünïcödé ✓ 'à' \"è\"\n\tfine",
    ];

    [Fact]
    public async Task Account_fields_round_trip_through_registration_check_and_login()
    {
        for (var i = 0; i < Nasty.Length; i++)
        {
            var tag = Guid.NewGuid().ToString("N")[..6];
            var username = Nasty[i] + tag;
            var email = $"{Nasty[i].Replace(" ", "").Replace("\n", "").Replace("\t", "")}{tag}@example.com";
            // Neighbouring entries are used so that the fields of one account differ: for i = 3
            // the password is entry 0 and the first name entry 1.
            var password = Nasty[(i + 1) % Nasty.Length];
            var created = await f.PostJsonAsync<CheckViewModel>("api/registrazione",
            [
                .. f.Credentials(1), ("username", B64(username)), ("password", B64(password)), ("email", B64(email)),
                ("cognome", B64(Nasty[i])), ("nome", B64(Nasty[(i + 2) % Nasty.Length])), ("citta", B64(Nasty[i])), ("telefono", B64("+39 '0'")),
            ]);
            Assert.True(created.IsValid, created.Error);

            // Here the search field and its value travel as plain text, not Base64, so the
            // metacharacters are in the form itself. A valid answer would mean the name is still
            // free, hence the expected false.
            var taken = await f.PostJsonAsync<CheckViewModel>("api/check", [.. f.Credentials(1), ("search", "username"), ("value", username)]);
            Assert.False(taken.IsValid);
            var login = await f.PostJsonAsync<LoginViewModel>("api/login", [.. f.Credentials(1), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]);
            Assert.True(login.IsValid, login.Error);
            // The reply carries the address in Base64, so it is decoded before the comparison.
            Assert.Equal(email, Encoding.UTF8.GetString(Convert.FromBase64String(login.Email)));
            Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM users WHERE username = $u AND cognome = $c", ("$u", username), ("$c", Nasty[i])));
        }
        // A guess of the metacharacters does not log anyone in or match anyone.
        var injected = await f.PostJsonAsync<LoginViewModel>("api/login", [.. f.Credentials(1), ("email", B64("' OR '1'='1")), ("password", B64("' OR '1'='1")), ("remember", B64("0"))]);
        Assert.False(injected.IsValid);
        // At least 4 + 1 = 5 rows: one for each entry registered above and one this test did not
        // add. A dropped or emptied table would fail here.
        Assert.True(await f.CountAsync("SELECT COUNT(*) FROM users") >= Nasty.Length + 1);
    }

    [Fact]
    public async Task Likes_reports_and_audit_results_keep_the_text_exactly_and_the_admin_page_shows_it_encoded()
    {
        var content = (await f.PostJsonAsync<ResponseContent>("api/contenuti", [.. f.Credentials(1), ("piattaforma", B64("android")), ("categoria", "")]))
            .Contents.First(c => c.Tipo == "video").Id;
        foreach (var text in Nasty)
        {
            var email = text + Guid.NewGuid().ToString("N")[..4];
            using (var like = await f.PostAsync("api/statistics/like", [.. f.Credentials(1, false), ("email", B64(email)), ("content", B64(content.ToString())), ("like", B64("1"))]))
                Assert.Equal(HttpStatusCode.OK, like.StatusCode);
            using (var check = await f.PostAsync("api/statistics/checklike", [.. f.Credentials(1, false), ("email", B64(email)), ("content", B64(content.ToString()))]))
                Assert.Equal(B64("1"), await check.Content.ReadAsStringAsync());
            Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM likes WHERE email = $e", ("$e", email)));

            // The report is sent as bare JSON. The server has to parse it for the message and
            // stacktrace columns and also keep the whole string in raw, which the count below
            // compares together.
            var report = Json.ToJson(new ErrorMessage { Source = "LoadMarkerManager : OnError", Message = email, Stacktrace = text });
            using (var r = await f.PostAsync("api/error", [.. f.Credentials(1), ("piattaforma", B64("android")), ("error", report)]))
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM error_reports WHERE message = $m AND stacktrace = $s AND raw = $r", ("$m", email), ("$s", text), ("$r", report)));
        }

        var demo = f.Settings.DemoUser.Email;
        var doc = Json.FromJson<ResponseAudit>(await (await f.PostAuditAsync("audit/schede", ("key", ""), ("secretKey", ""), ("email", demo))).Content.ReadAsStringAsync()).schede![0];
        // The JSON is put together by hand. Escaping the double quote is enough because entry 0
        // holds no backslash or control character.
        var result = "[{\"q\":\"" + Nasty[0].Replace("\"", "\\\"") + "\",\"a\":\"<script>alert(1)</script>\"}]";
        using (var stop = await f.PostAuditAsync("audit/stop", ("key", ""), ("secretKey", ""), ("email", demo), ("schedaId", doc.id.ToString()), ("result", result)))
            Assert.Equal(HttpStatusCode.OK, stop.StatusCode);
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM audit_results WHERE result = $r", ("$r", result)));

        var admin = await f.AdminPageAsync();
        // This forbids the bare tag anywhere in the page, so an inline script without attributes
        // added to the admin page itself would fail it too.
        Assert.DoesNotContain("<script>", admin);
        Assert.Contains(System.Net.WebUtility.HtmlEncode(result), admin);
        // Entry 2 already contains &amp;, which must show up as &amp;amp;. Text passed through as
        // if it were encoded already would fail here.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(Nasty[2]), admin);
    }

    [Fact]
    public async Task Audit_lookups_by_an_email_of_metacharacters_find_nothing()
    {
        foreach (var text in Nasty)
        {
            // Refused before any look-up: the demo user's session belongs to no such address.
            using var r = await f.PostAuditAsync("audit/schede", ("key", ""), ("secretKey", ""), ("email", text));
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.DoesNotContain("schede", await r.Content.ReadAsStringAsync());
        }
    }
}

public sealed class SqlMetacharacterTestsOnSqlite(SqliteServer f) : SqlMetacharacterTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// The trait lets a run without PostgreSQL binaries leave this class out by filter; otherwise
/// starting the cluster throws.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class SqlMetacharacterTestsOnPostgres(PostgresServer f) : SqlMetacharacterTests(f), IClassFixture<PostgresServer>;
