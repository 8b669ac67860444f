/*
 * Maps two form-post endpoints under /api, one returning the list of applications and one the
 * categories of a single application. Both read the form, let Credentials check it before any row
 * is queried, load rows through the entity readers and answer with the reply records below.
 * Pictures travel inside the JSON as Base64 text. The first reply hands out each listed
 * application's keys, and the second endpoint uses such keys to find which application is asking.
 */
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;
using VellumarAR.Server.Media;

namespace VellumarAR.Server.Configuration;

/// <summary>The configuration server: the list of applications and the categories of one of them.</summary>
public static class ConfigurationApi
{
    public static void MapConfiguration(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api").AddEndpointFilter(new ReplyErrors(ErrorShape.Plain));

        group.MapPost("/configuration", async (HttpContext ctx, Credentials credentials, Database db, MediaStore media, PublicAddress address, Microsoft.Extensions.Options.IOptions<DemoSettings> settings) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            // Runs ahead of the query because the reply carries the secret key and salt of each
            // listed application; keep it before anything is loaded.
            credentials.RequireConfigurationServer(f);
            var apps = await db.QueryAsync($"SELECT {ApplicationEntity.Columns} FROM applications ORDER BY id", ApplicationEntity.Read);
            // Worked out once from this request, so the entries of one reply share the same
            // address.
            var url = address.Base(ctx);
            var list = new List<ConfigurationReply>();
            foreach (var a in apps)
            {
                // An application without keys in the settings cannot be used, so it is not listed.
                if (settings.Value.KeysOf(a.Id) is not { } keys) continue;
                // An empty file name skips the store, and a null from ReadBytes is sent as an
                // empty string, so a missing picture does not drop the application.
                var image = a.ImageFile.Length > 0 ? media.ReadBytes(a.ImageFile) : null;
                list.Add(new ConfigurationReply
                {
                    Nome = a.Nome, Image = image is null ? "" : Convert.ToBase64String(image), Id = a.Id,
                    Photo = a.Photo, Video = a.Video, QRCode = a.QRCode, Multilingua = a.Multilingua,
                    LinguaDefault = a.LinguaDefault, Lingue = [.. a.Lingue], Categorie = a.Categorie,
                    Url = url, PublicKey = keys.PublicKey, Applicazione = a.Id, SecretKey = keys.SecretKey, Salt = a.Salt,
                    Login = a.Login, Statistics = a.Statistics, Like = a.Likes,
                });
            }
            return Wire.Json(new ConfigurationListReply(list));
        });

        // The app sends the selected application's own keys here, without "applicazione".
        group.MapPost("/categories", async (HttpContext ctx, Credentials credentials, Database db, MediaStore media) =>
        {
            var f = await Fields.ReadFormAsync(ctx.Request);
            // The application comes from the keys alone, and its id then limits the query to that
            // application's categories.
            var a = await credentials.RequireApplicationByKeysAsync(f);
            // C# fills in only the braces; $a stays in the text as a parameter bound to the id.
            var rows = await db.QueryAsync($"SELECT {CategoryEntity.Columns} FROM categories WHERE application_id = $a ORDER BY position",
                CategoryEntity.Read, ("$a", a.Id));
            var list = rows.Select(c =>
            {
                var image = c.ImageFile.Length > 0 ? media.ReadBytes(c.ImageFile) : null;
                return new CategoryReply(c.Id, c.Name, image is null ? "" : Convert.ToBase64String(image));
            }).ToList();
            return Wire.Json(new CategoriesReply(list));
        });
    }
}

public sealed record ConfigurationListReply(List<ConfigurationReply> Configurations);

/// <summary>
/// The defaults keep text and lists non-null when an initialiser omits them. Id and Applicazione
/// are both filled with the application's id.
/// </summary>
public sealed class ConfigurationReply
{
    public string Nome { get; init; } = "";
    public string Image { get; init; } = "";
    public int Id { get; init; }
    public bool Photo { get; init; }
    public bool Video { get; init; }
    public bool QRCode { get; init; }
    public bool Multilingua { get; init; }
    public string LinguaDefault { get; init; } = "";
    public List<string> Lingue { get; init; } = [];
    public bool Categorie { get; init; }
    public string Url { get; init; } = "";
    public string PublicKey { get; init; } = "";
    public int Applicazione { get; init; }
    public string SecretKey { get; init; } = "";
    public string Salt { get; init; } = "";
    public bool Login { get; init; }
    public bool Statistics { get; init; }
    public bool Like { get; init; }
}

public sealed record CategoriesReply(List<CategoryReply> Categories);

public sealed record CategoryReply(int id, string category, string image);
