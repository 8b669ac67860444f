using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using VellumarAR.Server.Admin;
using VellumarAR.Server.Data;
using VellumarAR.Server.Media;

namespace VellumarAR.Server.Tests;

[Collection("server")]
public sealed class MarkerQualityAdminTests(ServerFixture f)
{
    List<(int App, string File, string Media)> Markers()
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(f.DataDir, "demo.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT application_id, file_name, media_path FROM markers ORDER BY id";
        using var r = cmd.ExecuteReader();
        var list = new List<(int, string, string)>();
        while (r.Read()) list.Add((r.GetInt32(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    [Fact]
    public async Task Every_served_marker_is_listed_with_its_trackability()
    {
        var html = await f.AdminPageAsync();
        var markers = Markers();
        Assert.NotEmpty(markers);
        Assert.Contains("Marker e tracciabilità", html);
        foreach (var m in markers)
        {
            var row = Regex.Match(html, "<tr><td>" + Regex.Escape(System.Net.WebUtility.HtmlEncode(m.File)) + "</td><td>[^<]*</td><td>(\\d+)/100</td>");
            Assert.True(row.Success, m.File + " has no score row");
            // The demo's markers are made to be found: none should score as a poor marker.
            Assert.InRange(int.Parse(row.Groups[1].Value), 50, 100);
        }
    }

    [Fact]
    public async Task A_marker_whose_file_is_missing_or_unreadable_says_so()
    {
        var root = Path.Combine(Path.GetTempPath(), "vellumar-quality-" + Guid.NewGuid().ToString("N"));
        try
        {
            var m = Markers()[0];
            var broken = Path.Combine(root, m.Media);
            Directory.CreateDirectory(Path.GetDirectoryName(broken)!);
            await File.WriteAllBytesAsync(broken, Encoding.ASCII.GetBytes("\x89PNG not really"));
            var html = new StringBuilder();
            await MarkerQualitySection.AppendAsync(html, new Database(Path.Combine(f.DataDir, "demo.db")), new MediaStore(root), m.App);
            Assert.Contains("non disponibile", html.ToString());
            Assert.Contains("file mancante o illeggibile", html.ToString());
            Assert.DoesNotContain("/100", html.ToString());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
