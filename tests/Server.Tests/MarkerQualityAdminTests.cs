/*
 * Checks the part of the admin page that scores how well each marker can be tracked. One test
 * reads the full page of the running server, the other calls the section directly with a media
 * folder of its own. Both take the markers from the database of the shared fixture.
 */
using System.Text;
using System.Text.RegularExpressions;
using VellumarAR.Server.Admin;
using VellumarAR.Server.Data;
using VellumarAR.Server.Media;

namespace VellumarAR.Server.Tests;

public abstract class MarkerQualityAdminTests(ServerFixture f)
{
    /// <summary>
    /// Ordered by id, so that taking the first is repeatable. The id goes through Convert because
    /// its integer type may differ between engines.
    /// </summary>
    Task<List<(int App, string File, string Media)>> MarkersAsync() =>
        f.Server.Database.QueryAsync("SELECT application_id, file_name, media_path FROM markers ORDER BY id",
            r => (Convert.ToInt32(r.GetValue(0)), r.GetString(1), r.GetString(2)));

    [Fact]
    public async Task Every_served_marker_is_listed_with_its_trackability()
    {
        var html = await f.AdminPageAsync();
        var markers = await MarkersAsync();
        Assert.NotEmpty(markers);
        Assert.Contains("Marker e tracciabilità", html);
        foreach (var m in markers)
        {
            // The file name is encoded for HTML first, as on the page, and then escaped for the
            // pattern. The group takes the score in front of "/100".
            var row = Regex.Match(html, "<tr><td>" + Regex.Escape(System.Net.WebUtility.HtmlEncode(m.File)) + "</td><td>[^<]*</td><td>(\\d+)/100</td>");
            Assert.True(row.Success, m.File + " has no score row");
            // The demo's markers are made to be found: none should score as a poor marker.
            Assert.InRange(int.Parse(row.Groups[1].Value), 50, 100);
        }
    }

    [Fact]
    public async Task A_marker_whose_file_is_missing_or_unreadable_says_so()
    {
        // A separate root, so the server's own media stay untouched.
        var root = Path.Combine(Path.GetTempPath(), "vellumar-quality-" + Guid.NewGuid().ToString("N"));
        try
        {
            var m = (await MarkersAsync())[0];
            var broken = Path.Combine(root, m.Media);
            Directory.CreateDirectory(Path.GetDirectoryName(broken)!);
            // The first marker gets a file that is no image, and no other marker file exists under
            // this root. No score may appear for either kind.
            await File.WriteAllBytesAsync(broken, Encoding.ASCII.GetBytes("\x89PNG not really"));
            var html = new StringBuilder();
            await MarkerQualitySection.AppendAsync(html, f.Server.Database, new MediaStore(root), m.App);
            Assert.Contains("non disponibile", html.ToString());
            Assert.Contains("file mancante o illeggibile", html.ToString());
            Assert.DoesNotContain("/100", html.ToString());
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

public sealed class MarkerQualityAdminTestsOnSqlite(SqliteServer f) : MarkerQualityAdminTests(f), IClassFixture<SqliteServer>;

[Trait("Engine", "postgres")]
public sealed class MarkerQualityAdminTestsOnPostgres(PostgresServer f) : MarkerQualityAdminTests(f), IClassFixture<PostgresServer>;
