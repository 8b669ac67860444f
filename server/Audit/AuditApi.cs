using System.Globalization;
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;

namespace VellumarAR.Server.Audit;

/// <summary>
/// The audit service: a user's checklist documents, and the start and result of each.
/// The app sends "key" and "secretKey" empty by design (it has no audit keys), so they are not checked here.
/// Every request carries the user's session token as a bearer header, and the token must belong to the
/// e-mail named in the form: knowing an address is not enough to read or submit that user's audits.
/// </summary>
public static class AuditApi
{
    public static void MapAudit(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api/audit").AddEndpointFilter(new ReplyErrors(ErrorShape.Plain));

        group.MapPost("/schede", async (HttpContext ctx, Database db, PublicAddress address) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            var email = f.Plain("email", 254).Trim();
            await RequireSessionAsync(ctx, db, email);
            var docs = await db.QueryAsync(
                $"""
                SELECT d.id, d.title, d.content, d.markers,
                       EXISTS (SELECT 1 FROM audit_results r WHERE r.document_id = d.id AND r.email = $e COLLATE NOCASE)
                FROM audit_documents d JOIN audit_assignments x ON x.document_id = d.id
                WHERE x.email = $e ORDER BY d.id
                """,
                r => (Doc: AuditDocumentEntity.Read(r), Done: Database.Flag(r, 4)), ("$e", email));
            var list = docs.Select(d => new SchedaReply(
                d.Doc.Id, d.Doc.Title, d.Doc.Content,
                d.Doc.MarkerPaths.Select(p => address.Media(ctx, p)).ToList(), d.Done)).ToList();
            return Wire.Json(new AuditReply(list));
        });

        group.MapPost("/start", async (HttpContext ctx, Database db) =>
        {
            var (email, id, _) = await ReadAsync(ctx, db, withResult: false);
            await db.ExecuteAsync("INSERT INTO audit_starts (document_id, email, created_at) VALUES ($d, $e, $now)",
                ("$d", id), ("$e", email), ("$now", Database.Now()));
            return Results.Ok();
        });

        group.MapPost("/stop", async (HttpContext ctx, Database db) =>
        {
            var (email, id, result) = await ReadAsync(ctx, db, withResult: true);
            await db.ExecuteAsync("INSERT INTO audit_results (document_id, email, result, created_at) VALUES ($d, $e, $r, $now)",
                ("$d", id), ("$e", email), ("$r", result), ("$now", Database.Now()));
            return Results.Ok();
        });
    }

    static async Task<(string Email, int Id, string Result)> ReadAsync(HttpContext ctx, Database db, bool withResult)
    {
        var f = await Fields.ReadFormAsync(ctx.Request);
        var email = f.Plain("email", 254).Trim();
        var id = f.PlainInt("schedaId");
        var result = withResult ? f.Plain("result", 256 * 1024) : "";
        await RequireSessionAsync(ctx, db, email);
        var assigned = await db.ScalarAsync("SELECT COUNT(*) FROM audit_assignments WHERE document_id = $d AND email = $e", ("$d", id), ("$e", email));
        if (Convert.ToInt64(assigned, CultureInfo.InvariantCulture) == 0) throw new NotFoundException("Scheda non trovata per questo utente");
        return (email, id, result);
    }

    static async Task RequireSessionAsync(HttpContext ctx, Database db, string email)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var token = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        if (token.Length == 0) throw new SessionRequiredException("Accesso richiesto: sessione mancante");
        if (!await Accounts.AccountsApi.SessionBelongsToAsync(db, token, email))
            throw new SessionRequiredException("Sessione non valida per questo utente");
    }
}

public sealed record AuditReply(List<SchedaReply> schede);

/// <summary>"content" is itself a JSON text, sent as a string.</summary>
public sealed record SchedaReply(int id, string title, string content, List<string> markers, bool done);
