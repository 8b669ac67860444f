/*
 * Checks what an application downloads from the server: markers, contents, media files, the PDF of
 * markers, the quiz and the version. Form builds the key, platform and category fields, the API
 * replies give addresses, and the tests then fetch those addresses and look inside the bytes to
 * see that each kind of file is what it claims to be. Further tests cover caching, byte ranges,
 * refused keys and missing media. The two subclasses at the end run it all on SQLite and on
 * Postgres.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>
/// Form sends an empty category as an empty field, which selects the whole catalogue, and adds the
/// platform only on request, as the contents calls here do and the marker and download calls do
/// not.
/// </summary>
public abstract class CatalogueTests(ServerFixture f)
{
    (string, string)[] Form(int app, string categoria, bool piattaforma = false) =>
        [.. f.Credentials(app), .. piattaforma ? new[] { ("piattaforma", B64("android")) } : [], ("categoria", categoria.Length == 0 ? "" : B64(categoria))];

    /// <summary>
    /// An unknown category is not an error: it gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(1, "", 6)]
    [InlineData(2, "", 6)]
    [InlineData(2, "Arredamento", 2)]
    [InlineData(2, "Nessuna", 0)]
    public async Task Markers_per_application_and_category(int app, string category, int count)
    {
        var reply = await f.PostJsonAsync<MarkerResponseContent>("api/marker", Form(app, category));
        Assert.Equal(count, reply.Markers.Count);
    }

    [Fact]
    public async Task Every_marker_is_a_downloadable_png_and_every_content_names_a_marker_of_its_database()
    {
        foreach (var app in new[] { 1, 2 })
        {
            var markers = (await f.PostJsonAsync<MarkerResponseContent>("api/marker", Form(app, ""))).Markers;
            var contents = (await f.PostJsonAsync<ResponseContent>("api/contenuti", Form(app, "", piattaforma: true))).Contents;
            // Marker ids must be unique within an application.
            Assert.Equal(markers.Count, markers.Select(m => m.Id).Distinct().Count());
            foreach (var m in markers)
            {
                Assert.StartsWith(f.Base, m.Url);
                var bytes = await f.Http.GetByteArrayAsync(m.Url);
                // The length announced in the list must equal the real size of the download.
                Assert.Equal(m.Length, bytes.Length);
                // Latin1 turns each byte into the character of the same number, so the 0x89 that
                // opens a PNG survives the comparison.
                Assert.Equal("\x89PNG", Encoding.Latin1.GetString(bytes, 0, 4));
                Assert.Equal(Path.GetFileName(new Uri(m.Url).AbsolutePath), m.Nome);
            }
            // A content names its marker by the file name without extension. The comparison is
            // case-sensitive, hence the rule that these names are lower case.
            var stems = markers.Select(m => Path.GetFileNameWithoutExtension(m.Nome)).ToHashSet();
            Assert.All(stems, s => Assert.Equal(s.ToLowerInvariant(), s));
            Assert.All(contents, c => Assert.Contains(c.Marker, stems));
            // Markers and contents together must name one single database.
            Assert.Single(markers.Select(m => m.Database).Concat(contents.Select(c => c.Database)).Distinct());
            // Order sorts the kinds, so the expected list has to stay alphabetical.
            Assert.Equal(["asset", "immagine", "link", "testo", "video"], contents.Select(c => c.Tipo).Distinct().Order());
            // The 3D asset has a marker of its own.
            var assetMarkers = contents.Where(c => c.Tipo == "asset").Select(c => c.Marker).ToHashSet();
            // No content of another kind may use a marker that an asset uses.
            Assert.DoesNotContain(contents, c => c.Tipo != "asset" && assetMarkers.Contains(c.Marker));
            Assert.Contains(contents, c => c is { Tipo: "video", IsChromakey: true });
        }
    }

    [Fact]
    public async Task The_multilingual_application_has_videos_in_both_languages()
    {
        var contents = (await f.PostJsonAsync<ResponseContent>("api/contenuti", Form(1, "", piattaforma: true))).Contents;
        var videos = contents.Where(c => c.Tipo == "video").ToList();
        Assert.Contains(videos, v => v.Lingua == "it");
        Assert.Contains(videos, v => v.Lingua == "en");
    }

    [Fact]
    public async Task Contents_follow_the_chosen_category()
    {
        var all = (await f.PostJsonAsync<ResponseContent>("api/contenuti", Form(2, "", true))).Contents;
        var lights = (await f.PostJsonAsync<ResponseContent>("api/contenuti", Form(2, "Illuminazione", true))).Contents;
        Assert.NotEmpty(lights);
        // The category must narrow the list without emptying it, and the remaining contents may
        // only use its two markers.
        Assert.True(lights.Count < all.Count);
        Assert.All(lights, c => Assert.Contains(c.Marker, new[] { "lampada", "lanterna" }));
    }

    [Fact]
    public async Task Videos_are_h264_mp4_with_the_index_first_and_answer_byte_ranges()
    {
        var contents = (await f.PostJsonAsync<ResponseContent>("api/contenuti", Form(1, "", true))).Contents;
        // Several contents may point to the same video, so each address is fetched once.
        foreach (var url in contents.Where(c => c.Tipo == "video").Select(c => c.Content).Distinct())
        {
            Assert.EndsWith(".mp4", url);
            using var whole = await f.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
            var bytes = await whole.Content.ReadAsByteArrayAsync();
            Assert.Equal(bytes.Length, whole.Content.Headers.ContentLength);
            Assert.Contains("bytes", whole.Headers.AcceptRanges);
            var text = Encoding.Latin1.GetString(bytes);
            // An MP4 box starts with a four-byte size followed by its four-letter type, so the
            // type of the first box stands at offset 4.
            Assert.Equal("ftyp", text.Substring(4, 4));
            // With the index (moov) ahead of the data (mdat), a player can start before the whole
            // file has arrived.
            Assert.True(text.IndexOf("moov", StringComparison.Ordinal) < text.IndexOf("mdat", StringComparison.Ordinal), "moov before mdat (faststart)");
            // avc1 is the sample entry that names H.264 video.
            Assert.Contains("avc1", text);

            using var req = new HttpRequestMessage(HttpMethod.Get, url);
            // Both ends of an HTTP range are included, so 100 to 199 is 100 bytes. The C# range
            // below leaves its end out, hence 100..200.
            req.Headers.Range = new RangeHeaderValue(100, 199);
            using var part = await f.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(bytes[100..200], await part.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Other_payloads_are_a_picture_a_page_a_pdf_and_a_binary_gltf()
    {
        var contents = (await f.PostJsonAsync<ResponseContent>("api/contenuti", Form(1, "", true))).Contents;
        // Fetches the payload of the first content of the given kind.
        async Task<byte[]> Get(string tipo) => await f.Http.GetByteArrayAsync(contents.First(c => c.Tipo == tipo).Content);

        Assert.Equal("\x89PNG", Encoding.Latin1.GetString((await Get("immagine"))[..4]));
        Assert.StartsWith("<!DOCTYPE html>", Encoding.UTF8.GetString(await Get("link")));
        Assert.StartsWith("%PDF-", Encoding.Latin1.GetString(await Get("testo")));

        var asset = contents.First(c => c.Tipo == "asset");
        Assert.EndsWith(".glb", asset.Content);
        var glb = await Get("asset");
        Assert.Equal("glTF", Encoding.ASCII.GetString(glb, 0, 4));
        // The header of a binary glTF is 12 bytes: the magic, the version at 4 and the length of
        // the whole file at 8.
        Assert.Equal(2u, BitConverter.ToUInt32(glb, 4));
        Assert.Equal((uint)glb.Length, BitConverter.ToUInt32(glb, 8));
        // The first chunk follows at 12 with its length, then its type at 16 and its JSON from 20.
        var jsonLength = (int)BitConverter.ToUInt32(glb, 12);
        Assert.Equal("JSON", Encoding.ASCII.GetString(glb, 16, 4));
        using var doc = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength));
        var root = doc.RootElement;
        Assert.Equal("2.0", root.GetProperty("asset").GetProperty("version").GetString());
        Assert.True(root.GetProperty("materials").GetArrayLength() > 0);
        // The binary chunk begins right after the JSON, again with its length first.
        var binLength = (int)BitConverter.ToUInt32(glb, 20 + jsonLength);
        Assert.Equal(root.GetProperty("buffers")[0].GetProperty("byteLength").GetInt32(), binLength);
        // The parts must fill the file exactly: 20 bytes up to the JSON, the JSON, 8 bytes of
        // chunk header and the binary data.
        Assert.Equal(glb.Length, 20 + jsonLength + 8 + binLength);

        // Sized for a holder scaled by 0.5 on a marker 20 units wide: between a quarter and the whole width.
        var (min, max) = (float.MaxValue, float.MinValue);
        foreach (var a in root.GetProperty("accessors").EnumerateArray())
        {
            // Accessors without bounds say nothing about size. Where there are bounds, component 0
            // is the one along X for positions.
            if (!a.TryGetProperty("min", out var lo)) continue;
            min = Math.Min(min, lo[0].GetSingle());
            max = Math.Max(max, a.GetProperty("max")[0].GetSingle());
        }
        // Halved by the holder, the width must be 5 to 20 units, so the model itself may be 10 to
        // 40 wide.
        Assert.InRange((max - min) * 0.5f, 5f, 20f);
        // And the app reads it: one part per root node, each with its lit mesh.
        var model = VellumarAR.Platform.GltfLoader.Load(glb, "padiglione");
        // The comparison includes the order of the parts, not just their names.
        Assert.Equal(new[] { "Base", "Pareti", "Porta", "Tetto" }, model.Templates.Select(t => t.Name));
        Assert.All(model.Materials, m => Assert.Equal(VellumarAR.Platform.ShaderKind.Lit, m.Shader));
    }

    /// <summary>
    /// The file name is the application's name with underscores for spaces, followed by the
    /// category if one was chosen.
    /// </summary>
    [Theory]
    [InlineData(2, "", "Catalogo_Demo.pdf")]
    [InlineData(2, "Tessili", "Catalogo_Demo_Tessili.pdf")]
    [InlineData(1, "", "Museo_Demo.pdf")]
    public async Task Download_answers_the_address_of_a_real_pdf_of_the_markers(int app, string category, string file)
    {
        var reply = await f.PostJsonAsync<DownloadPdfFile>("api/download", Form(app, category));
        Assert.Equal(file, reply.file);
        Assert.StartsWith(f.Base, reply.url);
        using var r = await f.Http.GetAsync(reply.url);
        Assert.Equal("application/pdf", r.Content.Headers.ContentType?.MediaType);
        var pdf = Encoding.Latin1.GetString(await r.Content.ReadAsByteArrayAsync());
        Assert.StartsWith("%PDF-", pdf);
        // A PDF ends with this mark, so it is looked for only in the last 32 characters.
        Assert.Contains("%%EOF", pdf[^32..]);
        // An image object shows that the document holds pictures and not just text.
        Assert.Contains("/Image", pdf);
    }

    [Fact]
    public async Task The_quiz_file_reads_as_the_apps_quiz_model()
    {
        var quiz = Json.FromJson<QuizDataModel>(await f.Http.GetStringAsync(f.Base + "media/quiz/quiz.json"));
        Assert.NotEmpty(quiz.Titolo);
        // The file states its number of questions itself, so that number must be changed together
        // with the list.
        Assert.Equal(quiz.Risposte.Count, quiz.NumDomande);
        Assert.InRange(quiz.Risposte.Count, 5, 20);
        Assert.All(quiz.Risposte, d =>
        {
            Assert.NotEmpty(d.Domanda);
            Assert.True(d.lstRisposte.Count >= 2);
            // A question without a correct answer could not be won.
            Assert.Contains(d.lstRisposte, r => r.Corretta);
        });
    }

    [Theory]
    [InlineData("markers/affresco.png")]
    [InlineData("pictures/vetrata_dettaglio.png")]
    [InlineData("video/demo_it.mp4")]
    public async Task Media_carry_a_validator_and_an_unchanged_file_is_304_without_a_body(string path)
    {
        using var first = await f.Http.GetAsync(f.Base + "media/" + path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The tag and the date come from the first reply and are sent back unchanged below, one at
        // a time, so each has to be enough for a 304 by itself.
        var tag = first.Headers.ETag;
        var modified = first.Content.Headers.LastModified;
        Assert.NotNull(tag);
        Assert.NotNull(modified);

        using var byTag = new HttpRequestMessage(HttpMethod.Get, f.Base + "media/" + path);
        byTag.Headers.IfNoneMatch.Add(tag);
        using var notModified = await f.Http.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        // A 304 has no body, since the client keeps using its own copy.
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var byDate = new HttpRequestMessage(HttpMethod.Get, f.Base + "media/" + path);
        byDate.Headers.IfModifiedSince = modified;
        using (var r = await f.Http.SendAsync(byDate)) Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);

        // Another tag (the file changed since): the whole file again.
        using var stale = new HttpRequestMessage(HttpMethod.Get, f.Base + "media/" + path);
        // The quotes belong to the tag's syntax, and EntityTagHeaderValue rejects a value without
        // them.
        stale.Headers.IfNoneMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue("\"0-0\""));
        using (var r = await f.Http.SendAsync(stale))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(first.Content.Headers.ContentLength, (await r.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    [Fact]
    public async Task The_version_endpoint_names_the_demo_server()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(await f.Http.GetStringAsync(f.Base + "api/version"));
        Assert.Equal("VellumarAR demo server", doc.RootElement.GetProperty("Name").GetString());
        // The version must start with at least two numbers parted by a dot; what follows is free.
        Assert.Matches(@"^\d+\.\d+", doc.RootElement.GetProperty("Version").GetString());
    }

    /// <summary>
    /// One run of the test below per endpoint; a new endpoint that takes application keys belongs
    /// in this list.
    /// </summary>
    public static TheoryData<string> Endpoints => new() { "api/marker", "api/contenuti", "api/download", "api/error", "api/session", "api/login", "api/registrazione", "api/check", "api/logout" };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Wrong_keys_or_another_applications_number_are_401(string path)
    {
        // Only the key fields are sent, so an endpoint has to check them before it complains about
        // anything else that is missing.
        var museo = f.Keys(1);
        using var wrong = await f.PostAsync(path, ("key", B64(museo.PublicKey)), ("secretkey", B64("sbagliata")), ("applicazione", B64("1")));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // Both keys are right here, but they belong to application 1 while the number says 2.
        using var swapped = await f.PostAsync(path, ("key", B64(museo.PublicKey)), ("secretkey", B64(museo.SecretKey)), ("applicazione", B64("2")));
        Assert.Equal(HttpStatusCode.Unauthorized, swapped.StatusCode);
    }

    /// <summary>
    /// The client resolves the plain ".." before sending, so that request leaves the media path
    /// altogether. The form with %2F reaches the server still encoded.
    /// </summary>
    [Theory]
    [InlineData("../demo.db")]
    [InlineData("..%2Fdemo.db")]
    [InlineData("markers/nope.png")]
    public async Task Media_outside_the_media_folder_or_missing_is_404(string path)
    {
        using var r = await f.Http.GetAsync(f.Base + "media/" + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }
}

public sealed class CatalogueTestsOnSqlite(SqliteServer f) : CatalogueTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// Marks the Postgres cases for filtering, as the database has to be available for them.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class CatalogueTestsOnPostgres(PostgresServer f) : CatalogueTests(f), IClassFixture<PostgresServer>;
