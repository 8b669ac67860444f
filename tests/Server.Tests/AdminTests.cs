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
