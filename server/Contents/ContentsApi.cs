/*
 * Maps the endpoint that lists an application's contents, optionally narrowed to one category. The
 * form's credentials select the application, its rows come back in position order, and each
 * becomes a ContentReply.
 */
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;
using VellumarAR.Server.Markers;

namespace VellumarAR.Server.Contents;

/// <summary>The contents attached to an application's markers.</summary>
public static class ContentsApi
{
    public static void MapContents(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Plain));

        group.MapPost("/contenuti", async (HttpContext ctx, Credentials credentials, Database db, PublicAddress address) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            var a = await credentials.RequireApplicationAsync(f);
            // The value is discarded, but the call still runs the field through its reader with a
            // limit of 64.
            _ = f.Base64OrEmpty("piattaforma", 64);
            var category = MarkersApi.Category(f, a);
            // An empty $c makes the first test true and lets each category through; any other
            // value keeps only rows whose category equals it.
            var rows = await db.QueryAsync(
                $"SELECT {ContentEntity.Columns} FROM contents WHERE application_id = $a AND ($c = '' OR category = $c) ORDER BY position",
                ContentEntity.Read, ("$a", a.Id), ("$c", category));
            // A media payload is turned into an address built for this request, while other
            // payloads go out as stored.
            var list = rows.Select(c => new ContentReply(
                c.Id, a.DatabaseName, c.Marker, c.Lingua,
                c.PayloadIsMedia ? address.Media(ctx, c.Payload) : c.Payload,
                c.Tipo, c.IsChromakey, c.Versioning)).ToList();
            return Wire.Json(new ContentsReply(list));
        });
    }
}

public sealed record ContentsReply(List<ContentReply> Contents);

public sealed record ContentReply(int Id, string Database, string Marker, string Lingua, string Content, string Tipo, bool IsChromakey, string Versioning);
