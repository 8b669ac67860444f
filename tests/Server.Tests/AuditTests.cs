/*
 * Checks the audit endpoints, where a user lists assigned documents, starts one and stops it with
 * a result. The cases run against the SQLite and the Postgres fixture through the two subclasses
 * at the end. ListAsync supplies the document ids the other calls need, and the database is
 * queried directly to prove what was or was not recorded. Completing a document lasts for the life
 * of the fixture, so the tests do not assume that the unfinished one is still open unless they
 * only need its id.
 */
using System.Net;
using KestrovaLib.Audit;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.Server.Tests;

public abstract class AuditTests(ServerFixture f)
{
    string Demo => f.Settings.DemoUser.Email;

    /// <summary>
    /// Lists a user's documents with blank key fields. The status is checked before parsing, so a
    /// refusal shows its body and not a JSON error.
    /// </summary>
    async Task<ResponseAudit> ListAsync(string email)
    {
        using var r = await f.PostAuditAsync("audit/schede", ("key", ""), ("secretKey", ""), ("email", email));
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, body);
        return Json.FromJson<ResponseAudit>(body);
    }

    [Fact]
    public async Task The_demo_user_has_two_documents_one_done_with_nested_content_and_absolute_marker_addresses()
    {
        var list = await ListAsync(Demo);

        // Only the number of documents and the seeded one's state are checked, because the other
        // document may already be done, depending on the order of the tests.
        Assert.Equal(2, list.schede!.Count);
        // Seeded as already filled in; the other one is completed by the test below.
        Assert.True(list.schede.Single(s => s.title == "Controllo uscite di sicurezza").done);
        foreach (var s in list.schede)
        {
            Assert.NotEmpty(s.title);
            // The content is a JSON text inside the JSON reply, so it needs a second parse.
            var items = Json.FromJson<List<ResponseItem>>(s.content);
            // At least one question must have two or more children, all of them answers.
            Assert.Contains(items, i => i.Type == "Domanda" && i.Items!.Count >= 2 && i.Items.All(a => a.Type == "Risposta"));
            Assert.Contains(items, i => i.Type == "Note");
            var marker = Assert.Single(s.markers!);
            // The address must work as it stands, without a base to complete it, and it is fetched
            // to prove that. 0x89 is the first byte of a PNG file.
            Assert.True(Uri.TryCreate(marker, UriKind.Absolute, out var uri));
            var bytes = await f.Http.GetByteArrayAsync(uri);
            Assert.Equal(0x89, bytes[0]);
        }
    }

    [Fact]
    public async Task List_start_stop_then_the_document_is_done()
    {
        // The title picks the document that is not seeded as done; its id then ties the start, the
        // stop and the stored rows together.
        var open = (await ListAsync(Demo)).schede!.Single(s => s.title == "Ispezione sala espositiva");
        var result = "[{\"q\":\"Le luci della sala sono tutte accese?\",\"a\":\"Sì\"}]";

        using (var start = await f.PostAuditAsync("audit/start", ("key", ""), ("secretKey", ""), ("email", Demo), ("schedaId", open.id.ToString())))
            Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        // At least one start is enough here, while the stop below must leave exactly one row with
        // this result.
        Assert.True(await f.CountAsync("SELECT COUNT(*) FROM audit_starts WHERE document_id = $d AND created_at <> ''", ("$d", open.id)) >= 1);
        using (var stop = await f.PostAuditAsync("audit/stop", ("key", ""), ("secretKey", ""), ("email", Demo), ("schedaId", open.id.ToString()), ("result", result)))
            Assert.Equal(HttpStatusCode.OK, stop.StatusCode);

        Assert.True((await ListAsync(Demo)).schede!.Single(s => s.id == open.id).done);
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM audit_results WHERE document_id = $d AND result = $r", ("$d", open.id), ("$r", result)));
        // The page must show the result HTML-encoded: the quotes become &quot; and the ì a numeric
        // entity, so the raw text would not match.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(result), await f.AdminPageAsync());
    }

    [Fact]
    public async Task A_user_without_assignments_has_no_documents_and_cannot_start_the_demo_users()
    {
        // A freshly registered user has no assignments, which makes the list empty but still a
        // valid reply.
        var email = "senzaschede@example.com";
        var created = await f.PostJsonAsync<CheckViewModel>("api/registrazione", [.. f.Credentials(1),
            ("username", ServerFixture.B64("senzaschede")), ("password", ServerFixture.B64("segreta1")), ("email", ServerFixture.B64(email)),
            ("cognome", ServerFixture.B64("c")), ("nome", ServerFixture.B64("n")), ("citta", ServerFixture.B64("c")), ("telefono", ServerFixture.B64("1"))]);
        Assert.True(created.IsValid, created.Error);
        var token = await f.LoginTokenAsync(email, "segreta1");
        var fields = new[] { ("key", ""), ("secretKey", ""), ("email", email) };

        using (var r = await f.PostAuditWithTokenAsync(token, "audit/schede", fields))
            Assert.Empty(Json.FromJson<ResponseAudit>(await r.Content.ReadAsStringAsync()).schede!);
        // The id exists but belongs to the demo user. With a valid session of one's own the answer
        // is 404, as for a document that does not exist for this user, and not 401.
        var id = (await ListAsync(Demo)).schede![0].id;
        using (var r = await f.PostAuditWithTokenAsync(token, "audit/start", [.. fields, ("schedaId", id.ToString())]))
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    /// <summary>
    /// "other" and "revoked" are only markers. Real tokens need a running server, so the test swaps
    /// them for a fresh login; the remaining values are sent as they are, with null meaning no
    /// header.
    /// </summary>
    public static TheoryData<string, string?> RefusedTokens => new()
    {
        { "no header", null },
        { "empty token", "" },
        { "unknown token", "0123456789abcdef0123456789abcdef" },
        { "another user's session", "other" },
        { "a revoked session", "revoked" },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task Audit_requests_without_the_users_own_live_session_are_refused_and_record_nothing(string why, string? token)
    {
        if (token == "other")
        {
            var email = "altro.utente@example.com";
            await f.PostAsync("api/registrazione", [.. f.Credentials(1),
                ("username", ServerFixture.B64("altroutente")), ("password", ServerFixture.B64("segreta1")), ("email", ServerFixture.B64(email)),
                ("cognome", ServerFixture.B64("c")), ("nome", ServerFixture.B64("n")), ("citta", ServerFixture.B64("c")), ("telefono", ServerFixture.B64("1"))]);
            // This token is live but belongs to someone else, while the requests below name the
            // demo user's email.
            token = await f.LoginTokenAsync(email, "segreta1");
        }
        else if (token == "revoked")
        {
            // Logs in for real and then revokes that one session, found by the hash of its token,
            // so that revocation is the only thing wrong with it.
            token = await f.LoginTokenAsync(Demo, f.Settings.DemoUser.Password);
            await f.ExecuteAsync("UPDATE sessions SET revoked_at = $t WHERE token_hash = $h",
                ("$t", "2020-01-01T00:00:00.000Z"), ("$h", VellumarAR.Server.Accounts.Passwords.TokenHash(token)));
        }
        var id = (await ListAsync(Demo)).schede![0].id.ToString();
        // Counted after the setup and before the refused calls, so that any difference at the end
        // comes from those calls.
        var results = await f.CountAsync("SELECT COUNT(*) FROM audit_results");
        var starts = await f.CountAsync("SELECT COUNT(*) FROM audit_starts");
        (string, string)[] fields = [("key", ""), ("secretKey", ""), ("email", Demo)];

        // Start and stop get a real document id and stop a well-formed result, which leaves the
        // session as the reason for the refusal.
        foreach (var (resource, extra) in new[] { ("audit/schede", Array.Empty<(string, string)>()), ("audit/start", [("schedaId", id)]), ("audit/stop", [("schedaId", id), ("result", "[]")]) })
        {
            using var r = await f.PostAuditWithTokenAsync(token, resource, [.. fields, .. extra]);
            var body = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"{why}, {resource}: {(int)r.StatusCode} {body}");
            // The refusal must not carry the list's own property name, and so no documents.
            Assert.DoesNotContain("schede", body);
        }
        Assert.Equal(results, await f.CountAsync("SELECT COUNT(*) FROM audit_results"));
        Assert.Equal(starts, await f.CountAsync("SELECT COUNT(*) FROM audit_starts"));
    }
}

public sealed class AuditTestsOnSqlite(SqliteServer f) : AuditTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// Marks the Postgres cases so that a filter can select or skip them.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class AuditTestsOnPostgres(PostgresServer f) : AuditTests(f), IClassFixture<PostgresServer>;
