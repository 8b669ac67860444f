using Microsoft.Data.Sqlite;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>The audit checklist through the real program: log in, point the desk camera at an audit print, answer, send.</summary>
public class AuditRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public AuditRuns(DemoServerFixture server) => this.server = server;

    static object Click(double at, string target) => new { at, click = target };

    /// <summary>The desk pose over one print (prints lie in rows of three, 28 apart, in name order), held for a while.</summary>
    List<object> Over(string name, double from, double until)
    {
        var prints = Directory.GetFiles(server.Prints).Where(f => Path.GetExtension(f) is ".png" or ".jpg")
            .Select(p => Path.GetFileNameWithoutExtension(p)!).Order(StringComparer.Ordinal).ToList();
        int i = prints.IndexOf(name);
        Assert.True(i >= 0, name + " is not among the prints");
        int col = i % 3, row = i / 3, rows = (prints.Count + 2) / 3;
        float x = (col - 1) * 28f, z = (row - (rows - 1) / 2f) * 28f;
        var away = new { t = 0.0, eye = new[] { 150f, 30f, 150f }, look = new[] { 150f, 0f, 160f } };
        return new List<object>
        {
            away,
            new { t = from, eye = new[] { x, 42f, z + 6 }, look = new[] { x, 0f, z } },
            new { t = until, eye = new[] { x, 42f, z + 6 }, look = new[] { x, 0f, z } },
            new { t = until + 1, eye = away.eye, look = away.look },
        };
    }

    List<string> Results(string title)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "demo.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT r.result FROM audit_results r JOIN audit_documents d ON d.id = r.document_id WHERE d.title = $t";
        cmd.Parameters.AddWithValue("$t", title);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    string AdminPage()
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, server.Server.BaseAddress + "admin");
        var admin = server.Server.Settings.Admin;
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes($"{admin.User}:{admin.Password}")));
        using var r = http.Send(req);
        Assert.True(r.IsSuccessStatusCode, $"admin page: {(int)r.StatusCode}");
        using var reader = new StreamReader(r.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    [Fact]
    public void LogInFindTheAuditPrintAnswerAndSendTheServerHoldsTheResult()
    {
        var dir = Path.Combine(server.DataDir, "run-audit");
        var install = server.WriteInstallation(dir);
        var user = server.Server.Settings.DemoUser;
        Assert.True(File.Exists(Path.Combine(server.Prints, "audit_sala.png")), "the audit print is not on the desk");
        var path = Path.Combine(dir, "audit-path.json");
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { poses = Over("audit_sala", 0.5, 12) }));
        var run = AppRun.Start(dir, install, new object[]
        {
            Click(2.0, "Museo Demo"),
            new { at = 3.0, type = user.Email, into = "Email" },
            new { at = 3.5, type = user.Password, into = "Password" },
            Click(4.0, "Accedi"),
            new { at = 7.0, camera = new { path } },
            Click(12.0, "Risposta 1.1"),
            Click(12.5, "Risposta 2.3"),
            Click(13.0, "Risposta 2.2"),
            Click(13.5, "Risposta 3.1"),
            Click(14.5, "Invia"),
        }, quitAfter: 19, "--prints", server.Prints);

        string Audit() => string.Join("\n", run.Log.Where(l => l.Contains("audit", StringComparison.OrdinalIgnoreCase) || l.Contains("Script step") || l.Contains("Target ")));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{Audit()}\n{run.Output}");
        Assert.True(run.IndexOf("Target audit_sala found") >= 0, "the audit print was not recognised\n" + Audit());
        var expected = """[{"q":"Le luci della sala sono tutte accese?","a":"Sì"},{"q":"Le didascalie delle opere sono leggibili?","a":"In parte"},{"q":"La temperatura della sala è","a":"Adeguata"}]""";
        Assert.Equal(new[] { expected }, Results("Ispezione sala espositiva"));
        var page = AdminPage();
        // VELLUMAR_SHOTS keeps the page for a look (scripts/admin-screenshot.sh pictures it).
        if (Environment.GetEnvironmentVariable("VELLUMAR_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.WriteAllText(Path.Combine(keep, "admin-audit.html"), page);
        }
        Assert.Contains(System.Net.WebUtility.HtmlEncode(expected), page);
        Assert.True(run.Logged("Audit result of document"), Audit());
        Assert.Equal(0, run.Count("Got async exception: "));
        Assert.Empty(Directory.GetFiles(dir, "scheda-*.json", SearchOption.AllDirectories)); // nothing left waiting to be sent
    }
}
