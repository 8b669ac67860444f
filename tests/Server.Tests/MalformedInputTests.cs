/*
 * Posts forms with one thing wrong to the server's endpoints and expects status 400 with a message
 * in the body. The cases are tables of short "name=value" strings, which Field turns into form
 * fields and encodes where asked. The keys sent with them are valid, so a refusal concerns the
 * field under test. Further tests cover audit calls, bodies that are not a proper form, and a key
 * that cannot be decoded.
 */
using System.Net;
using System.Text;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>Fields that are not what the app sends: always 400 with a message, never a 500.</summary>
public abstract class MalformedInputTests(ServerFixture f)
{
    /// <summary>
    /// The percent sign and the space are outside the Base64 alphabet, so decoding must fail.
    /// </summary>
    const string NotBase64 = "%%%not base64%%%";

    /// <summary>
    /// Each case spoils or leaves out one field and keeps the others well formed, so that the 400
    /// can be traced to that field. The email that is Base64 but not UTF-8 tests the step after
    /// decoding.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        // path, what is wrong, fields after the credentials ("name=value"; value "@b64:" is Base64 of the rest)
        { "api/login", "email not Base64", ["email=" + NotBase64, "password=@b64:x", "remember=@b64:1"] },
        { "api/login", "password missing", ["email=@b64:demo@vellumar.example", "remember=@b64:1"] },
        { "api/login", "remember not 1 or 0", ["email=@b64:a@b.c", "password=@b64:x", "remember=@b64:yes"] },
        { "api/login", "email not UTF-8", ["email=/w==", "password=@b64:x", "remember=@b64:1"] },
        { "api/session", "session missing", ["email=@b64:a@b.c", "remember=@b64:1"] },
        { "api/registrazione", "telefono missing", ["username=@b64:u", "password=@b64:secret1", "email=@b64:u@e.it", "cognome=@b64:c", "nome=@b64:n", "citta=@b64:c"] },
        { "api/check", "search unknown", ["search=codice", "value=x"] },
        { "api/check", "value missing", ["search=email"] },
        { "api/error", "error missing", ["piattaforma=@b64:android"] },
        { "api/marker", "categoria not Base64", ["categoria=" + NotBase64] },
        { "api/contenuti", "categoria not Base64", ["piattaforma=@b64:android", "categoria=" + NotBase64] },
        { "api/download", "categoria not Base64", ["categoria=" + NotBase64] },
    };

    /// <summary>
    /// The second argument only describes the case in failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Application_endpoints_answer_400_with_a_message(string path, string why, string[] fields)
    {
        using var r = await f.PostAsync(path, [.. f.Credentials(1), .. fields.Select(Field)]);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{why}: {(int)r.StatusCode} {body}");
        // The error is read through the type the app uses for that endpoint: CheckViewModel for
        // registration and check, LoginViewModel for login and session. The remaining endpoints
        // are read as plain JSON, where a missing Error property throws and fails the test.
        var message = path is "api/registrazione" or "api/check" ? Json.FromJson<CheckViewModel>(body).Error
            : path is "api/login" or "api/session" ? Json.FromJson<LoginViewModel>(body).Error
            : System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("Error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(message), why);
    }

    /// <summary>
    /// The empty email is valid for these endpoints, so the other field is the one at fault.
    /// 99999999999999 is made of digits only but is larger than the int maximum of 2147483647, so
    /// it must be refused and not wrapped round or answered with a 500.
    /// </summary>
    public static TheoryData<string, string, string[]> StatisticsCases => new()
    {
        { "api/statistics/checklike", "content not a number", ["email=", "content=@b64:sette"] },
        { "api/statistics/checklike", "content missing", ["email="] },
        { "api/statistics/like", "like is 2", ["email=", "content=@b64:1", "like=@b64:2"] },
        { "api/statistics/counter", "content overflows", ["email=", "content=@b64:99999999999999"] },
        { "api/statistics/timer", "counters not JSON", ["email=", "counters={item:1"] },
        { "api/statistics/timer", "time is text", ["email=", "counters=[{\"item\":1,\"time\":\"lungo\",\"active\":true}]"] },
        { "api/statistics/timer", "time negative", ["email=", "counters=[{\"item\":1,\"time\":-3,\"active\":true}]"] },
        { "api/statistics/timer", "a bare number", ["email=", "counters=42"] },
        { "api/statistics/timer", "counters missing", ["email="] },
    };

    [Theory]
    [MemberData(nameof(StatisticsCases))]
    public async Task Statistics_endpoints_answer_400_with_a_message(string path, string why, string[] fields)
    {
        // These endpoints are called without the applicazione field, as the app sends them with
        // the two keys alone.
        using var r = await f.PostAsync(path, [.. f.Credentials(1, withApplicazione: false), .. fields.Select(Field)]);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{why}: {(int)r.StatusCode} {body}");
        Assert.NotEmpty(System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("Error").GetString()!);
    }

    /// <summary>
    /// In order: an id that is not a number, no id at all, a stop with nothing but the id, and a
    /// list request without its email. The email is added for the first three only.
    /// </summary>
    [Theory]
    [InlineData("audit/start", "schedaId=uno")]
    [InlineData("audit/start", "")]
    [InlineData("audit/stop", "schedaId=1")]
    [InlineData("audit/schede", "")]
    public async Task Audit_endpoints_answer_400_with_a_message(string resource, string field)
    {
        (string, string)[] fields = [("key", ""), ("secretKey", ""), .. resource == "audit/schede" ? Array.Empty<(string, string)>() : [("email", f.Settings.DemoUser.Email)]];
        // An empty string means that no field is added, which is how the missing cases are made.
        if (field.Length > 0) fields = [.. fields, (field.Split('=')[0], field.Split('=')[1])];
        using var r = await f.PostAuditAsync(resource, fields);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The message must be the server's own text about a field, not a bare status.
        Assert.Contains("Campo", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Two bad bodies go to each path: JSON in place of a form, then a multipart body that breaks
    /// off.
    /// </summary>
    [Theory]
    [InlineData("api/configuration")]
    [InlineData("api/login")]
    [InlineData("api/statistics/like")]
    [InlineData("api/audit/start")]
    public async Task A_body_that_is_not_a_form_is_400(string path)
    {
        using var json = await f.Http.PostAsync(f.Base + path, new StringContent("{\"key\":\"x\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        Assert.Contains("modulo", await json.Content.ReadAsStringAsync());

        // The body opens the boundary xyz but never closes it with --xyz--, as when a connection
        // is cut during an upload.
        var broken = new ByteArrayContent(Encoding.ASCII.GetBytes("--xyz\r\nContent-Disposition: form-data; name=\"key\"\r\n\r\nabc"));
        // Sets the header as written, because the content is plain bytes and gets no multipart
        // type by itself.
        broken.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=xyz");
        using var truncated = await f.Http.PostAsync(f.Base + path, broken);
        Assert.Equal(HttpStatusCode.BadRequest, truncated.StatusCode);
    }

    /// <summary>
    /// A key that cannot be decoded is a malformed request, so it must be told apart from a
    /// well-formed key that is wrong, which gives 401.
    /// </summary>
    [Fact]
    public async Task A_key_that_is_not_Base64_is_400_not_401()
    {
        using var r = await f.PostAsync("api/configuration", ("key", NotBase64), ("secretkey", ""));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    static (string, string) Field(string field)
    {
        var eq = field.IndexOf('=');
        var (name, value) = (field[..eq], field[(eq + 1)..]);
        return (name, value.StartsWith("@b64:") ? B64(value[5..]) : value);
    }
}

public sealed class MalformedInputTestsOnSqlite(SqliteServer f) : MalformedInputTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// Runs the same cases on PostgreSQL, where a value let through could fail in the database in
/// another way than on SQLite.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class MalformedInputTestsOnPostgres(PostgresServer f) : MalformedInputTests(f), IClassFixture<PostgresServer>;
