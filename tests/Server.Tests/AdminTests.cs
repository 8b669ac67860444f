using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace VellumarAR.Server.Tests;

public abstract class AdminTests(ServerFixture f)
{
    [Theory]
    [InlineData(null)]
    [InlineData("admin:wrong")]
    [InlineData("intruso:vellumar-admin-demo")]
    [InlineData("not-base64")]
    public async Task The_admin_page_needs_the_password_from_the_settings(string? credentials)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, f.Base + "admin");
        if (credentials is not null)
            req.Headers.Authorization = new AuthenticationHeaderValue("Basic", credentials == "not-base64" ? "%%%" : Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials)));
        using var r = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.StartsWith("Basic", r.Headers.WwwAuthenticate.ToString());
    }

    [Fact]
    public async Task Growing_tables_are_paged_newest_first_with_links_between_pages()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 55; i++)
            await f.Server.Database.ExecuteAsync(
                "INSERT INTO error_reports (application_id, piattaforma, source, message, stacktrace, raw, created_at) VALUES (2, 'android', 's', $m, '', '', $t)",
                ("$m", $"pagina-{tag}-{i:D2}"), ("$t", "2030-01-01T00:00:00.000Z"));

        var first = await f.AdminPageAsync();
        Assert.Contains($"pagina-{tag}-54", first);
        Assert.Contains($"pagina-{tag}-05", first);
        Assert.DoesNotContain($"pagina-{tag}-04", first);
        Assert.Contains("errors2=2", first);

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
}

[Collection("server")]
public sealed class AdminTestsOnSqlite(SqliteServer f) : AdminTests(f);

[Collection("server-postgres"), Trait("Engine", "postgres")]
public sealed class AdminTestsOnPostgres(PostgresServer f) : AdminTests(f);
