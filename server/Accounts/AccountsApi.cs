/*
 * Serves the account endpoints under /api: login, session check, registration, availability check,
 * logout and password recovery. Each handler reads its fields, has Credentials establish the
 * calling application, and answers with a small JSON record; the handlers look users up only
 * within that application. Login issues a token and stores its hash, Session finds that hash again
 * and extends its expiry up to a fixed end, and Logout marks it revoked. Expiry times are compared
 * as text, in SQL and in code, so whatever writes or compares them has to use Stamp's format.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;

namespace VellumarAR.Server.Accounts;

/// <summary>Login, stored-session check, registration with availability checks, password recovery.</summary>
public static class AccountsApi
{
    /// <summary>
    /// One text for an unknown name and for a wrong password, so the reply does not tell which of
    /// them failed.
    /// </summary>
    const string Refused = "Email o password non corretti";
    const string SessionRefused = "Sessione scaduta o non valida: effettua di nuovo l'accesso";

    public static void MapAccounts(this IEndpointRouteBuilder app)
    {
        // The groups share the /api prefix and differ in their error filter, so a failure comes
        // back in the shape that the caller of that endpoint parses.
        var login = app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Login));
        login.MapPost("/login", Login).RequireRateLimiting(Throttle.Accounts);
        login.MapPost("/session", Session);

        // The app reads a CheckViewModel from these whatever the status, so failures carry one too.
        var check = app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Check));
        check.MapPost("/registrazione", Register).RequireRateLimiting(Throttle.Accounts);
        check.MapPost("/check", Check);
        check.MapPost("/logout", Logout);

        app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Recupera)).MapGet("/recupera", Recover).RequireRateLimiting(Throttle.Accounts);
    }

    static async Task<IResult> Login(HttpContext ctx, Credentials credentials, Database db, AccountLimits limits, HashQueue hashing, IOptions<DemoSettings> settings)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var a = await credentials.RequireApplicationAsync(f);
        var name = f.Base64("email", 254).Trim();
        var password = f.Base64("password", 512);
        var persistent = Remember(f);
        // Runs before the lookup and the hashing, so an attempt stopped here costs neither. In the
        // query below, the descending order puts an e-mail match before a user name match: if one
        // user's name equals another's e-mail, the owner of the e-mail is taken.
        limits.CheckLogin(a.Id, name);

        // The field is the e-mail, but a user name is accepted too (the panel calls it "Username").
        var user = name.Length == 0 ? null : (await db.QueryAsync(
            $"SELECT {UserEntity.Columns} FROM users WHERE application_id = $a AND (email = $v OR username = $v) ORDER BY (email = $v) DESC LIMIT 1",
            UserEntity.Read, ("$a", a.Id), ("$v", name))).FirstOrDefault();
        // An unknown name still goes through the queue and a decoy call instead of answering at
        // once, so the timing gives less away. Verification uses the iteration count stored with
        // the user, so accounts keep working when the count for new passwords changes.
        var ok = await hashing.RunAsync(() =>
        {
            if (user is not null) return Passwords.Verify(password, user.PasswordHash, user.PasswordSalt, user.PasswordIterations);
            Passwords.Decoy(password);
            return false;
        }, ctx.RequestAborted);
        if (!ok)
        {
            limits.LoginRefused(a.Id, name);
            return Wire.Json(new LoginReply("", false, Refused, "", "0"));
        }

        // The user cannot be null here, because ok is true only after a password was verified. The
        // reply carries the stored e-mail, not the typed name: someone who logged in by user name
        // needs that address for the session check and logout, which match on e-mail alone.
        var token = await IssueTokenAsync(db, user!.Id, persistent, settings.Value.Sessions);
        return Wire.Json(new LoginReply(Fields.ToBase64(user.Email), true, "", token, persistent ? "1" : "0"));
    }

    /// <summary>
    /// Ends the stored session: its token is refused from then on. The same answer whether or not the token was
    /// known, so the endpoint does not tell which tokens exist.
    /// </summary>
    static async Task<IResult> Logout(HttpContext ctx, Credentials credentials, Database db)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var a = await credentials.RequireApplicationAsync(f);
        var email = f.Base64("email", 254).Trim();
        var token = f.Plain("session", 256);
        // The token must belong to this e-mail in this application. Rows already revoked are left
        // out, so a second logout keeps the first revocation time.
        if (token.Length > 0)
            await db.ExecuteAsync(
                """
                UPDATE sessions SET revoked_at = $now
                WHERE token_hash = $h AND revoked_at IS NULL AND user_id IN (SELECT id FROM users WHERE application_id = $a AND email = $e)
                """,
                ("$now", Database.Now()), ("$h", Passwords.TokenHash(token)), ("$a", a.Id), ("$e", email));
        return Wire.Json(new CheckReply(true, "Disconnesso"));
    }

    static async Task<IResult> Session(HttpContext ctx, Credentials credentials, Database db, IOptions<DemoSettings> settings)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var a = await credentials.RequireApplicationAsync(f);
        var email = f.Base64("email", 254).Trim();
        var token = f.Plain("session", 256);
        var persistent = Remember(f);
        if (email.Length == 0 || token.Length == 0) return Wire.Json(new LoginReply("", false, SessionRefused, "", "0"));

        var now = DateTime.UtcNow;
        // The token is looked up by its hash, the form in which it was stored, and both expiry
        // times must still lie ahead. Token, e-mail and application must all fit the same row.
        var found = (await db.QueryAsync(
            """
            SELECT s.id, u.email, s.absolute_expires_at FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.token_hash = $h AND s.revoked_at IS NULL AND s.expires_at > $now AND s.absolute_expires_at > $now
              AND u.application_id = $a AND u.email = $e
            """,
            r => (SessionId: r.GetInt64(0), Email: r.GetString(1), Absolute: r.GetString(2)),
            ("$h", Passwords.TokenHash(token)), ("$now", Stamp(now)), ("$a", a.Id), ("$e", email))).FirstOrDefault();
        // With no matching row FirstOrDefault returns an empty tuple, whose Email is null; a row
        // that was read has a non-null Email.
        if (found.Email is null) return Wire.Json(new LoginReply("", false, SessionRefused, "", "0"));

        // The token stays the same and its life starts again, up to its absolute end: the app replaces its stored
        // token only when the stay-logged-in toggle is on, so a rotated token would lock out the next start.
        var next = Stamp(now + Life(settings.Value.Sessions, persistent));
        // Stores the earlier of the two times; ordinal comparison works because both are in
        // Stamp's format. If the absolute end is 10 days away and the sliding life 30 days, the
        // session gets 10. The persistent flag follows what the app sent this time.
        await db.ExecuteAsync("UPDATE sessions SET expires_at = $x, persistent = $p WHERE id = $id",
            ("$x", string.CompareOrdinal(next, found.Absolute) < 0 ? next : found.Absolute), ("$p", persistent ? 1 : 0), ("$id", found.SessionId));
        return Wire.Json(new LoginReply(Fields.ToBase64(found.Email), true, "", token, persistent ? "1" : "0"));
    }

    /// <summary>Whether <paramref name="token"/> is a live session of a user with this e-mail (in any application).</summary>
    public static async Task<bool> SessionBelongsToAsync(Database db, string token, string email)
    {
        // Blank input is answered without a query. The query ignores letter case in the e-mail
        // and, unlike the handlers, is not tied to one application.
        if (token.Length == 0 || email.Length == 0) return false;
        var n = await db.ScalarAsync(
            """
            SELECT COUNT(*) FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.token_hash = $h AND s.revoked_at IS NULL AND s.expires_at > $now AND LOWER(u.email) = LOWER($e)
            """,
            ("$h", Passwords.TokenHash(token)), ("$now", Stamp(DateTime.UtcNow)), ("$e", email));
        return Convert.ToInt64(n, CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Each field has a fixed width with leading zeros, so text order equals time order: hour 09
    /// sorts before hour 10. The Z is literal and nothing is converted, so callers must pass UTC.
    /// </summary>
    static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty value counts as off; a value other than 0 or 1 is rejected rather than guessed.
    /// </summary>
    static bool Remember(Fields f) => f.Base64OrEmpty("remember", 8) switch
    {
        "1" => true,
        "0" or "" => false,
        _ => throw new BadFormException("Campo \"remember\" non valido: atteso 1 o 0"),
    };

    /// <summary>
    /// The sliding life is counted in days when the user stays logged in and in hours otherwise. It
    /// starts again at each successful session check.
    /// </summary>
    static TimeSpan Life(SessionSettings s, bool persistent) => persistent ? TimeSpan.FromDays(s.SlidingDays) : TimeSpan.FromHours(s.ShortHours);

    /// <summary>
    /// Creates the session row and returns the plain token, while the row gets its hash. The caller
    /// has to pass the token on, since the table cannot give it back.
    /// </summary>
    static async Task<string> IssueTokenAsync(Database db, int userId, bool persistent, SessionSettings life)
    {
        var token = Passwords.NewToken();
        var now = DateTime.UtcNow;
        var absolute = now + TimeSpan.FromDays(life.AbsoluteDays);
        var sliding = now + Life(life, persistent);
        // The first expiry is also capped by the absolute end: with 30 sliding and 7 absolute
        // days, both columns hold now plus 7 days.
        await db.ExecuteAsync(
            "INSERT INTO sessions (user_id, token_hash, persistent, created_at, expires_at, absolute_expires_at) VALUES ($u, $h, $p, $c, $x, $ax)",
            ("$u", userId), ("$h", Passwords.TokenHash(token)), ("$p", persistent ? 1 : 0), ("$c", Stamp(now)),
            ("$x", Stamp(sliding < absolute ? sliding : absolute)), ("$ax", Stamp(absolute)));
        return token;
    }

    /// <summary>
    /// Checks run from cheap to costly: form fields, limiter, lookups, then the hash. Each failed
    /// check returns its own message, so the order decides which one the user sees when several
    /// things are wrong.
    /// </summary>
    static async Task<IResult> Register(HttpContext ctx, Credentials credentials, Database db, AccountLimits limits, HashQueue hashing)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var a = await credentials.RequireApplicationAsync(f);
        // The read limit of 1024 lies above the lengths allowed below, so a user name of 300
        // characters gets the "too long" answer.
        var username = f.Base64("username", 1024).Trim();
        // The password is not trimmed, here or in Login: spaces at its ends are part of it, and
        // trimming in just one place would lock such users out.
        var password = f.Base64("password", 1024);
        var email = f.Base64("email", 1024).Trim();
        var cognome = f.Base64("cognome", 1024).Trim();
        var nome = f.Base64("nome", 1024).Trim();
        var citta = f.Base64("citta", 1024).Trim();
        var telefono = f.Base64("telefono", 1024).Trim();

        if (new[] { username, password, email, cognome, nome, citta, telefono }.Any(v => v.Length == 0))
            return Wire.Json(new CheckReply(false, "Uno o più campi sono vuoti"));
        // The e-mail limit equals the 254 that the other handlers read, so a registered address
        // always fits their forms. The password limit stays below Login's 512 for the same reason.
        if (username.Length > 64 || email.Length > 254 || password.Length > 256 || cognome.Length > 200 || nome.Length > 200 || citta.Length > 200 || telefono.Length > 64)
            return Wire.Json(new CheckReply(false, "Uno o più campi sono troppo lunghi"));
        if (!LooksLikeEmail(email)) return Wire.Json(new CheckReply(false, "Indirizzo email non valido"));
        if (password.Length < 6) return Wire.Json(new CheckReply(false, "La password deve avere almeno 6 caratteri"));
        // Comes after the form checks, so a mistyped form does not reach the limiter, and before
        // the lookups, so those are covered by it.
        limits.TakeRegistration(a.Id, email);
        if (await TakenAsync(db, a.Id, "username", username)) return Wire.Json(new CheckReply(false, "Username già in uso"));
        if (await TakenAsync(db, a.Id, "email", email)) return Wire.Json(new CheckReply(false, "Email già registrata"));

        // Hashing waits until both names look free, so a taken name does not cost a hash.
        var (hash, salt) = await hashing.RunAsync(() => Passwords.Hash(password), ctx.RequestAborted);
        // The lookups above give a precise message, but the database's unique constraint decides.
        // The caught violation is not examined for its column, so the reply names both; other
        // errors are not caught here.
        try
        {
            await db.ExecuteAsync(
                """
                INSERT INTO users (application_id, username, email, password_hash, password_salt, password_iterations, cognome, nome, citta, telefono, created_at)
                VALUES ($a, $u, $e, $h, $s, $i, $cg, $n, $c, $t, $now)
                """,
                ("$a", a.Id), ("$u", username), ("$e", email), ("$h", hash), ("$s", salt), ("$i", Passwords.Iterations),
                ("$cg", cognome), ("$n", nome), ("$c", citta), ("$t", telefono), ("$now", Database.Now()));
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Two registrations of the same name raced past the checks above.
            return Wire.Json(new CheckReply(false, "Username o email già in uso"));
        }
        return Wire.Json(new CheckReply(true, "Registrazione completata: ora puoi accedere"));
    }

    static async Task<IResult> Check(HttpContext ctx, Credentials credentials, Database db)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var a = await credentials.RequireApplicationAsync(f);
        var search = f.Plain("search", 32);
        var value = f.Plain("value", 1024).Trim();
        // Maps the request's word to a fixed column name and its two texts, so request text never
        // becomes part of the SQL. Another word is an error, not an answer of "free".
        var (column, takenText, freeText) = search switch
        {
            "username" => ("username", "Username già in uso", "Username disponibile"),
            "email" => ("email", "Email già registrata", "Email disponibile"),
            _ => throw new BadFormException("Campo \"search\" non valido: atteso username o email"),
        };
        // An empty value is reported as not valid without asking the database. In the answers
        // below, IsValid means that the value is still free.
        if (value.Length == 0) return Wire.Json(new CheckReply(false, "Valore vuoto"));
        return await TakenAsync(db, a.Id, column, value)
            ? Wire.Json(new CheckReply(false, takenText))
            : Wire.Json(new CheckReply(true, freeText));
    }

    /// <summary>
    /// Registration, the availability check and recovery share this test, so they agree on what is
    /// taken. It looks within one application: the same e-mail can be registered in two of them.
    /// </summary>
    static async Task<bool> TakenAsync(Database db, int app, string column, string value)
    {
        // column is one of two fixed names chosen above, never outside text.
        var sql = column == "email"
            ? "SELECT COUNT(*) FROM users WHERE application_id = $a AND email = $v"
            : "SELECT COUNT(*) FROM users WHERE application_id = $a AND username = $v";
        return Convert.ToInt64(await db.ScalarAsync(sql, ("$a", app), ("$v", value)), CultureInfo.InvariantCulture) > 0;
    }

    static async Task<IResult> Recover(HttpContext ctx, Credentials credentials, Database db, AccountLimits limits)
    {
        var f = Fields.FromQuery(ctx.Request);
        var a = await credentials.RequireApplicationAsync(f);
        var email = f.Plain("email", 254).Trim();
        if (email.Length == 0) return Wire.Json(new RecuperaReply("Campo Email vuoto", false));
        if (!LooksLikeEmail(email)) return Wire.Json(new RecuperaReply("Indirizzo email non valido", false));
        // Only a well-formed address reaches the limiter, which is keyed by application and
        // address.
        limits.TakeRecovery(a.Id, email);

        // Whether the address is known goes into the stored request, not into the reply. A row is
        // written for unknown addresses too.
        var known = await TakenAsync(db, a.Id, "email", email);
        await db.ExecuteAsync("INSERT INTO recovery_requests (application_id, email, known_user, created_at) VALUES ($a, $e, $k, $now)",
            ("$a", a.Id), ("$e", email), ("$k", known ? 1 : 0), ("$now", Database.Now()));
        // The same answer whether or not the address is registered, so the reply does not reveal accounts.
        return Wire.Json(new RecuperaReply(
            "Richiesta registrata: se l'indirizzo è associato a un account riceverai le istruzioni per reimpostare la password. " +
            "(Server dimostrativo: nessuna email viene inviata.)", true));
    }

    static bool LooksLikeEmail(string s)
    {
        var at = s.LastIndexOf('@');
        return at > 0 && at < s.Length - 1 && !s.Any(char.IsWhiteSpace) && !s.Any(char.IsControl);
    }
}

/// <summary>
/// Used by login and the session check. Email is Base64 and IsPersistent is the text "1" or "0"; a
/// refusal carries an empty Email and Token, and "0".
/// </summary>
public sealed record LoginReply(string Email, bool IsValid, string Error, string Token, string IsPersistent);

/// <summary>
/// Error carries the message in both cases: a successful logout sends "Disconnesso" with IsValid
/// true, so clients must test IsValid, not whether Error is empty.
/// </summary>
public sealed record CheckReply(bool IsValid, string Error);

/// <summary>
/// IsValid true means that the request was recorded, not that the address has an account.
/// </summary>
public sealed record RecuperaReply(string Message, bool IsValid);
