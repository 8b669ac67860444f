/*
 * Plays a scripted visit to an audit print against the demo server, then checks the outcome in the
 * run's log, the server's SQLite database and its admin page. The test turns the print's name into
 * a fixed camera path, hands the script to AppRun.Start, and queries the database and the page
 * only once that run has returned. The fixture's server and data folder are shared by the class,
 * so results stored by one test would be seen by another.
 */
using Microsoft.Data.Sqlite;
using static VellumarAR.EndToEnd.Tests.Steps;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>The audit checklist through the real program: log in, point the desk camera at an audit print, answer, send.</summary>
public class AuditRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public AuditRuns(DemoServerFixture server) => this.server = server;

    /// <summary>A camera path that hovers over one print (prints lie in rows of three, 28 apart, in name order).</summary>
    string Over(string dir, string name)
    {
        // The position in this ordinal ordering decides the print's place, so the filter and sort
        // must match the desk's own layout.
        var prints = Directory.GetFiles(server.Prints).Where(f => Path.GetExtension(f) is ".png" or ".jpg")
            .Select(p => Path.GetFileNameWithoutExtension(p)!).Order(StringComparer.Ordinal).ToList();
        int i = prints.IndexOf(name);
        Assert.True(i >= 0, name + " is not among the prints");
        // Rows are rounded up, and the grid is centred on the origin: with 7 prints there are 3
        // rows, and index 5 gives col 2, row 1, hence x = 28, z = 0.
        int col = i % 3, row = i / 3, rows = (prints.Count + 2) / 3;
        float x = (col - 1) * 28f, z = (row - (rows - 1) / 2f) * 28f;
        float[] eye = { x, 42f, z + 6 }, look = { x, 0f, z };
        var path = Path.Combine(dir, "over-" + name + ".json");
        // Two equal poses at both ends keep the camera still for the whole span between them.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { poses = new[] { new { t = 0.0, eye, look }, new { t = 600.0, eye, look } } }));
        return path;
    }

    List<string> Results(string title)
    {
        // Read-only mode fails on a missing database instead of creating an empty one, and without
        // pooling the file is released on dispose.
        using var c = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "demo.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Gives one row per stored result, in no promised order; an unknown title yields an empty
        // list.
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
        Directory.CreateDirectory(dir);
        // Each helper returns several steps, flattened here in order. Question 2 is answered
        // twice, 2.3 and then 2.2, to show that the later choice replaces the earlier one.
        var run = AppRun.Start(dir, install, new[]
        {
            Tap("Museo Demo"),
            Type(user.Email, "Email"),
            Type(user.Password, "Password"),
            Tap("Accedi"),
            // The audit documents and their pictures come after the login.
            new[] { WaitLog("Got all audit data"), Camera(Over(dir, "audit_sala")), WaitTarget("audit_sala") },
            Tap("Risposta 1.1"),
            Tap("Risposta 2.3"),
            Tap("Risposta 2.2"),
            Tap("Risposta 3.1"),
            Tap("Invia"),
            new[] { WaitLog("Audit result of document"), Quit() },
        }.SelectMany(x => x), 90, "--prints", server.Prints);

        string Audit() => string.Join("\n", run.Log.Where(l => l.Contains("audit", StringComparison.OrdinalIgnoreCase) || l.Contains("Script step") || l.Contains("Target ")));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{Audit()}\n{run.Output}");
        Assert.True(run.IndexOf("Target audit_sala found") >= 0, "the audit print was not recognised\n" + Audit());
        // Compared as exact text, so key order, spacing and unescaped accents matter; question 2
        // appears once, with its second answer.
        var expected = """[{"q":"Le luci della sala sono tutte accese?","a":"Sì"},{"q":"Le didascalie delle opere sono leggibili?","a":"In parte"},{"q":"La temperatura della sala è","a":"Adeguata"}]""";
        // Comparing whole lists also fails on a duplicate submission, not just on a wrong or
        // missing one.
        Assert.Equal(new[] { expected }, Results("Ispezione sala espositiva"));
        var page = AdminPage();
        // VELLUMAR_SHOTS keeps the page for a look (scripts/admin-screenshot.sh pictures it).
        if (Environment.GetEnvironmentVariable("VELLUMAR_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.WriteAllText(Path.Combine(keep, "admin-audit.html"), page);
        }
        // The page shows the JSON as HTML text, so its quotes and accented letters must be encoded
        // before searching.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(expected), page);
        Assert.True(run.Logged("Audit result of document"), Audit());
        // A clean exit code alone would not reveal exceptions that were only logged.
        Assert.Equal(0, run.Count("Got async exception: "));
        Assert.Empty(Directory.GetFiles(dir, "scheda-*.json", SearchOption.AllDirectories)); // nothing left waiting to be sent
    }
}
