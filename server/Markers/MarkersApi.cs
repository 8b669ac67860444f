/*
 * Serves two form POSTs: one lists the markers of an application, the other names its printable
 * PDF. Both read the form, let Credentials find the application and narrow the result through
 * Category before they query. What these steps throw for a bad form, wrong keys or a missing
 * document becomes a plain error reply in the group's ReplyErrors filter.
 */
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;
using VellumarAR.Server.Media;

namespace VellumarAR.Server.Markers;

/// <summary>The marker catalogue of an application (per category when it has categories) and its printable document.</summary>
public static class MarkersApi
{
    public static void MapMarkers(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Plain));

        group.MapPost("/marker", async (HttpContext ctx, Credentials credentials, Database db, MediaStore media, PublicAddress address) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            var a = await credentials.RequireApplicationAsync(f);
            var category = Category(f, a);
            // An empty category matches the whole application; otherwise only markers with exactly
            // that name pass.
            var rows = await db.QueryAsync(
                $"SELECT {MarkerEntity.Columns} FROM markers WHERE application_id = $a AND ($c = '' OR category = $c) ORDER BY position",
                MarkerEntity.Read, ("$a", a.Id), ("$c", category));
            // A marker whose file is missing is still listed, with Length 0.
            var list = rows.Select(m => new MarkerReply(m.Id, m.FileName, a.DatabaseName, address.Media(ctx, m.MediaPath), media.Length(m.MediaPath))).ToList();
            return Wire.Json(new MarkersReply(list));
        });

        group.MapPost("/download", async (HttpContext ctx, Credentials credentials, Database db, PublicAddress address) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            var a = await credentials.RequireApplicationAsync(f);
            // With "Tessili" both its own row and the '' row can match; (category = $c) is 1 for
            // the first, so DESC puts it on top. With an empty category only the '' row matches.
            var category = Category(f, a);
            // The category's own document when there is one, else the application's whole set.
            var doc = (await db.QueryAsync(
                $"SELECT {DocumentEntity.Columns} FROM documents WHERE application_id = $a AND (category = $c OR category = '') ORDER BY (category = $c) DESC LIMIT 1",
                DocumentEntity.Read, ("$a", a.Id), ("$c", category))).FirstOrDefault()
                ?? throw new NotFoundException("Nessun documento per questa applicazione");
            return Wire.Json(new DownloadPdfReply(doc.FileName, doc.Title, address.Media(ctx, doc.MediaPath)));
        });
    }

    /// <summary>"categoria" (Base64, or empty for none); ignored by applications without categories.</summary>
    public static string Category(Fields f, ApplicationEntity a)
    {
        var c = f.Base64OrEmpty("categoria", 256);
        return a.Categorie ? c : "";
    }
}

public sealed record MarkersReply(List<MarkerReply> Markers);

public sealed record MarkerReply(int Id, string Nome, string Database, string Url, long Length);

/// <summary>
/// Wire applies no naming policy, so these lower-case names are the JSON keys.
/// </summary>
public sealed record DownloadPdfReply(string file, string pdf, string url);
