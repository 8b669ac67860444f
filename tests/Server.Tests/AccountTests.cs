/*
 * Exercises the server's account endpoints over HTTP: login, stored sessions, logout,
 * registration, availability checks and recovery requests. Each test sends fields together with an
 * application's credentials from the fixture, then checks the reply and often the database rows
 * behind it. The abstract class holds the tests, and two sealed subclasses run them on SQLite and
 * on PostgreSQL. Tests in a class share one fixture and its data, so they make unique names or
 * compare counts instead of expecting empty tables.
 */
using System.Net;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>
/// The SQL written in these tests runs on both engines, so a new statement must be valid on each of
/// them.
/// </summary>
public abstract class AccountTests(ServerFixture f)
{
    string DemoEmail => f.Settings.DemoUser.Email;
    string DemoPassword => f.Settings.DemoUser.Password;

    /// <summary>
    /// The field values travel as Base64 text. The email field also accepts a username, which the
    /// registration test relies on.
    /// </summary>
    Task<LoginViewModel> LoginAsync(string email, string password, string remember = "1") =>
        f.PostJsonAsync<LoginViewModel>("api/login", [.. f.Credentials(1), ("email", B64(email)), ("password", B64(password)), ("remember", B64(remember))]);

    /// <summary>
    /// The token is sent as it is, while the other values are Base64. The e-mail must go with it,
    /// because a token is accepted only for its own user.
    /// </summary>
    Task<LoginViewModel> SessionAsync(string email, string token) =>
        f.PostJsonAsync<LoginViewModel>("api/session", [.. f.Credentials(1), ("email", B64(email)), ("session", token), ("remember", B64("1"))]);

    [Fact]
    public async Task Login_with_the_demo_user_returns_its_email_in_Base64_and_a_256_bit_token()
    {
        var reply = await LoginAsync(DemoEmail, DemoPassword);

        Assert.True(reply.IsValid, reply.Error);
        Assert.Equal(DemoEmail, System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(reply.Email)));
        // 64 lowercase hex digits are 32 bytes, hence the 256 bits.
        Assert.Matches("^[0-9a-f]{64}$", reply.Token);
        Assert.Equal("1", reply.IsPersistent);
        // Searching the hash column for the token itself must find nothing, which shows that the
        // column does not hold the usable token.
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM sessions WHERE token_hash = $t", ("$t", reply.Token)));
    }

    [Theory]
    [InlineData("demo@vellumar.example", "wrong password")]
    [InlineData("nobody@vellumar.example", "Vellumar2024!")]
    [InlineData("", "")]
    public async Task A_refused_login_is_200_with_IsValid_false_and_one_message(string email, string password)
    {
        var reply = await LoginAsync(email, password);
        Assert.False(reply.IsValid);
        // A wrong password and an unknown address get the same text, so the reply does not tell
        // whether an account exists.
        Assert.Equal("Email o password non corretti", reply.Error);
        Assert.Equal("", reply.Token);
    }

    [Fact]
    public async Task A_stored_token_is_accepted_again_and_again_until_it_expires()
    {
        var login = await LoginAsync(DemoEmail, DemoPassword);

        // Repeated use must neither consume the token nor replace it.
        for (var i = 0; i < 3; i++)
        {
            var check = await SessionAsync(DemoEmail, login.Token);
            Assert.True(check.IsValid, check.Error);
            Assert.Equal(B64(DemoEmail), check.Email);
            // Unchanged: the app keeps its stored token when the stay-logged-in toggle is off.
            Assert.Equal(login.Token, check.Token);
        }

        // Expiry is forced by moving the stored date into the past instead of waiting. Only
        // expires_at changes, so the refusal does not come from the absolute end.
        await f.ExecuteAsync("UPDATE sessions SET expires_at = '2000-01-01T00:00:00.000Z' WHERE token_hash = $h",
            ("$h", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(login.Token)))));
        var expired = await SessionAsync(DemoEmail, login.Token);
        Assert.False(expired.IsValid);
        Assert.NotEmpty(expired.Error);
    }

    /// <summary>
    /// Hashes the token's hex text as UTF-8, not the 32 bytes it stands for, and writes lowercase
    /// hex. It must match what the server stores; otherwise the updates that use it would touch no
    /// row.
    /// </summary>
    static string Hash(string token) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// The reply is valid whether or not a session was ended, so a test has to look at the effect
    /// through SessionAsync or the table.
    /// </summary>
    async Task<CheckViewModel> LogoutAsync(string email, string token) =>
        await f.PostJsonAsync<CheckViewModel>("api/logout", [.. f.Credentials(1), ("email", B64(email)), ("session", token)]);

    [Fact]
    public async Task Logout_revokes_that_token_only_and_answers_alike_for_unknown_tokens()
    {
        // Two logins of one user give two separate sessions: one to end, one to prove that the
        // other survives.
        var kept = await LoginAsync(DemoEmail, DemoPassword);
        var ended = await LoginAsync(DemoEmail, DemoPassword);

        // Someone else's e-mail with the token does not end it.
        Assert.True((await LogoutAsync("someone.else@vellumar.example", ended.Token)).IsValid);
        Assert.True((await SessionAsync(DemoEmail, ended.Token)).IsValid);

        Assert.True((await LogoutAsync(DemoEmail, ended.Token)).IsValid);
        Assert.False((await SessionAsync(DemoEmail, ended.Token)).IsValid);
        Assert.True((await SessionAsync(DemoEmail, kept.Token)).IsValid);
        // A revoked session keeps its row and is marked in revoked_at, not deleted.
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM sessions WHERE token_hash = $h AND revoked_at IS NOT NULL", ("$h", Hash(ended.Token))));

        // Again, and with a token that never existed: the same reply.
        Assert.True((await LogoutAsync(DemoEmail, ended.Token)).IsValid);
        Assert.True((await LogoutAsync(DemoEmail, new string('0', 64))).IsValid);
    }

    [Fact]
    public async Task Use_extends_a_token_up_to_its_absolute_end_and_not_past_it()
    {
        var login = await LoginAsync(DemoEmail, DemoPassword);
        var created = DateTime.UtcNow;
        var absolute = await f.Server.Database.ScalarAsync("SELECT absolute_expires_at FROM sessions WHERE token_hash = $h", ("$h", Hash(login.Token))) as string;
        // The absolute end lies about 90 days after login. A day of slack on either side absorbs
        // the clock reading taken after the reply.
        Assert.InRange(DateTime.Parse(absolute!, null, System.Globalization.DateTimeStyles.RoundtripKind), created.AddDays(89), created.AddDays(91));

        // Close to its absolute end, a use extends it only as far as that end …
        var soon = DateTime.UtcNow.AddMinutes(5).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
        // With the absolute end five minutes away, a use must set expires_at to exactly that text.
        // The comparison below is between strings, so the value is written in the same millisecond
        // UTC format that the server uses.
        await f.ExecuteAsync("UPDATE sessions SET absolute_expires_at = $x WHERE token_hash = $h", ("$x", soon), ("$h", Hash(login.Token)));
        Assert.True((await SessionAsync(DemoEmail, login.Token)).IsValid);
        Assert.Equal(soon, await f.Server.Database.ScalarAsync("SELECT expires_at FROM sessions WHERE token_hash = $h", ("$h", Hash(login.Token))) as string);

        // … and past it the token is refused even though it was used a moment ago.
        await f.ExecuteAsync("UPDATE sessions SET absolute_expires_at = '2000-01-01T00:00:00.000Z' WHERE token_hash = $h", ("$h", Hash(login.Token)));
        // expires_at still lies minutes ahead from the previous use, so only the absolute end can
        // cause this refusal.
        Assert.False((await SessionAsync(DemoEmail, login.Token)).IsValid);
    }

    [Theory]
    [InlineData("not-a-token")]
    [InlineData("")]
    public async Task An_unknown_token_is_refused(string token)
    {
        var reply = await SessionAsync(DemoEmail, token);
        Assert.False(reply.IsValid);
    }

    [Fact]
    public async Task A_token_of_another_user_is_refused()
    {
        var login = await LoginAsync(DemoEmail, DemoPassword);
        // The token itself is valid and only the e-mail differs, so the refusal shows that a
        // session is bound to its user.
        Assert.False((await SessionAsync("someone.else@vellumar.example", login.Token)).IsValid);
    }

    [Fact]
    public async Task Registration_then_login_and_the_availability_checks_say_taken()
    {
        // Eight random hex digits keep the name unused in a database shared with the other tests.
        var name = "utente" + Guid.NewGuid().ToString("N")[..8];
        var email = name + "@example.com";
        (string, string)[] Check(string search, string value) => [.. f.Credentials(1), ("search", search), ("value", value)];

        // For this endpoint a valid reply means the value is still free. It takes the value as
        // plain text, whereas registration sends Base64.
        Assert.True((await f.PostJsonAsync<CheckViewModel>("api/check", Check("username", name))).IsValid);
        Assert.True((await f.PostJsonAsync<CheckViewModel>("api/check", Check("email", email))).IsValid);

        var created = await f.PostJsonAsync<CheckViewModel>("api/registrazione", Registration(name, "segreta1", email));
        Assert.True(created.IsValid, created.Error);
        // A successful registration also carries text in Error, so success must be read from
        // IsValid and not from an empty Error.
        Assert.NotEmpty(created.Error);

        // The name is sent in upper case to show that usernames are compared without regard to
        // case.
        var user = await f.PostJsonAsync<CheckViewModel>("api/check", Check("username", name.ToUpperInvariant()));
        Assert.False(user.IsValid);
        Assert.Equal("Username già in uso", user.Error);
        var mail = await f.PostJsonAsync<CheckViewModel>("api/check", Check("email", email));
        Assert.False(mail.IsValid);
        Assert.Equal("Email già registrata", mail.Error);

        // The e-mail is new here, so the username is the only possible reason for the refusal.
        var again = await f.PostJsonAsync<CheckViewModel>("api/registrazione", Registration(name, "segreta1", "other" + email));
        Assert.False(again.IsValid);
        Assert.Equal("Username già in uso", again.Error);

        Assert.True((await LoginAsync(email, "segreta1", "0")).IsValid);
        Assert.True((await LoginAsync(name, "segreta1", "0")).IsValid);
        // Only a salted hash is kept.
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM users WHERE password_hash LIKE '%segreta1%' OR password_salt = ''"));
    }

    [Fact]
    public async Task Accounts_belong_to_their_application()
    {
        var name = "solo" + Guid.NewGuid().ToString("N")[..8];
        Assert.True((await f.PostJsonAsync<CheckViewModel>("api/registrazione", Registration(name, "segreta1", name + "@example.com"))).IsValid);
        // The same name is asked for with the credentials of application 2, where it is still free
        // although application 1 has it.
        var other = await f.PostJsonAsync<CheckViewModel>("api/check", [.. f.Credentials(2), ("search", "username"), ("value", name)]);
        Assert.True(other.IsValid);
    }

    /// <summary>
    /// Columns are username, password, e-mail and expected message. Each row breaks one rule and
    /// keeps the other values acceptable, so the message can have one cause only: "corta" has five
    /// characters, one short of the minimum of six. The last row needs the demo account to exist.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedRegistrations => new()
    {
        { "", "segreta1", "a@example.com", "Uno o più campi sono vuoti" },
        { "someone", "corta", "b@example.com", "La password deve avere almeno 6 caratteri" },
        { "someone2", "segreta1", "not-an-email", "Indirizzo email non valido" },
        { "someone3", "segreta1", "demo@vellumar.example", "Email già registrata" },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task A_refused_registration_is_200_with_the_reason(string user, string password, string email, string message)
    {
        var reply = await f.PostJsonAsync<CheckViewModel>("api/registrazione", Registration(user, password, email));
        Assert.False(reply.IsValid);
        Assert.Equal(message, reply.Error);
    }

    (string, string)[] Registration(string user, string password, string email) =>
    [
        .. f.Credentials(1), ("username", B64(user)), ("password", B64(password)), ("email", B64(email)),
        ("cognome", B64("Rossi")), ("nome", B64("Anna")), ("citta", B64("Torino")), ("telefono", B64("011 123456")),
    ];

    [Fact]
    public async Task Recovery_is_a_GET_whose_percent_encoded_values_arrive_intact_and_stay_out_of_the_log()
    {
        var k = f.Keys(1);
        var secretB64 = B64(k.SecretKey);
        // These two checks guard the test itself. An unescaped plus sign in a query is read as a
        // space, so a key whose Base64 lacked such characters would pass even with broken
        // escaping.
        Assert.Contains('+', secretB64);
        Assert.Contains('/', secretB64);
        // The ampersand, equals sign and plus would split or alter the query if left unescaped.
        // The address is also sent with a space on each side, and the row looked up below has
        // none, so the server must trim it.
        var email = "a&b=c+" + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        var url = f.Base + "api/recupera?email=" + Uri.EscapeDataString(" " + email + " ") + "&key=" + Uri.EscapeDataString(B64(k.PublicKey)) +
                  "&secretkey=" + Uri.EscapeDataString(secretB64) + "&applicazione=" + Uri.EscapeDataString(B64("1"));

        using var r = await f.Http.GetAsync(url);
        var reply = Json.FromJson<RecuperaViewModel>(await r.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.True(reply.IsValid, reply.Message);
        Assert.Contains("nessuna email viene inviata", reply.Message);
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM recovery_requests WHERE email = $e", ("$e", email)));
        // Finding the path in the log first proves that the request was logged at all; without
        // that, the absence checked next would mean little.
        Assert.Contains(f.Log.Lines, l => l.Contains("/api/recupera"));
        // Looks for the parameter name, the escaped key and the start of the decoded address, so a
        // logged query string would be caught in either form.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("secretkey=") || l.Contains(Uri.EscapeDataString(secretB64)) || l.Contains("a&b=c"));
    }

    [Fact]
    public async Task Recovery_with_wrong_keys_is_401_and_records_nothing()
    {
        // Other tests add rows to this table, so the count is compared with its earlier value and
        // not with zero.
        var before = await f.CountAsync("SELECT COUNT(*) FROM recovery_requests");
        using var r = await f.Http.GetAsync(f.Base + "api/recupera?email=x%40example.com&key=" + Uri.EscapeDataString(B64("no")) +
                                            "&secretkey=" + Uri.EscapeDataString(B64("no")) + "&applicazione=" + Uri.EscapeDataString(B64("1")));
        // Wrong application keys change the HTTP status itself, unlike a refused login or
        // registration, which answers 200. The body must still parse as an invalid reply.
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.False(Json.FromJson<RecuperaViewModel>(await r.Content.ReadAsStringAsync()).IsValid);
        Assert.Equal(before, await f.CountAsync("SELECT COUNT(*) FROM recovery_requests"));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite, with one server instance shared by the class.
/// </summary>
public sealed class AccountTestsOnSqlite(SqliteServer f) : AccountTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// Runs the same tests on PostgreSQL. The trait lets a test run select or leave out this engine.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class AccountTestsOnPostgres(PostgresServer f) : AccountTests(f), IClassFixture<PostgresServer>;
