namespace VellumarAR.EndToEnd.Tests;

public class ShellAndAccountRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public ShellAndAccountRuns(DemoServerFixture server) => this.server = server;

    static object Click(double at, string target) => new { at, click = target };

    [Fact]
    public void CategoriesBackAndAnotherApplication()
    {
        var dir = Path.Combine(server.DataDir, "run-shell");
        var install = server.WriteInstallation(dir);
        var baseUrl = server.Server.BaseAddress.ToString();
        // Each click only lands when its button is on screen, so every step also checks the screen it expects.
        var run = AppRun.Start(dir, install, new[]
        {
            Click(2.0, "Catalogo Demo"),
            Click(4.0, "Illuminazione"),
            Click(5.5, "ButtonBack"),
            Click(6.5, "Tessili"),
            Click(8.0, "ButtonBack"),
            Click(9.0, "Applicazioni"),
            Click(10.0, "Museo Demo"),
            Click(11.5, "LoginBack"),
            Click(12.5, "Catalogo Demo"),
        }, quitAfter: 14);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join("\n", run.Log.TakeLast(30))}\n{run.Output}");
        Assert.Equal(1, run.Count($"Chiamando: http://{server.Host}:5000/api/configuration..."));
        // The category list is asked once per entry into the application, not again after the back button.
        Assert.Equal(2, run.Count($"Chiamando: http://{server.Host}:5000/api/categories..."));
        int firstCategory = run.IndexOf("\"click\":\"Illuminazione\"");
        int back = run.IndexOf("\"click\":\"Tessili\"");
        Assert.True(firstCategory >= 0 && back > firstCategory, "the category clicks were not logged in order");
        Assert.DoesNotContain(run.Log, l => l.Contains(" E ") && !l.Contains("Configurazione non trovata"));
        _ = baseUrl;
    }

    [Fact]
    public void LoginWithStayLoggedInAndTheNextStartUsesTheStoredSession()
    {
        var dir = Path.Combine(server.DataDir, "run-login");
        var install = server.WriteInstallation(dir);
        var email = server.Server.Settings.DemoUser.Email;
        var password = server.Server.Settings.DemoUser.Password;
        var first = AppRun.Start(dir, install, new object[]
        {
            Click(2.0, "Museo Demo"),
            new { at = 3.0, type = email, into = "Email" },
            new { at = 3.5, type = password, into = "Password" },
            Click(4.0, "Persistent"),
            Click(4.5, "Accedi"),
        }, quitAfter: 7);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{string.Join("\n", first.Log.TakeLast(30))}");
        Assert.Equal(1, first.Count("Chiamando: api/login..."));
        Assert.Equal(0, first.Count("Chiamando: api/session..."));
        Assert.DoesNotContain(first.Log, l => l.Contains(password));

        var settings = Directory.GetFiles(dir, "settings.json", SearchOption.AllDirectories).Single();
        var stored = File.ReadAllText(settings);
        Assert.DoesNotContain(password, stored);
        using (var doc = System.Text.Json.JsonDocument.Parse(stored))
        {
            var values = doc.RootElement.GetProperty("values");
            Assert.Equal("1", values.GetProperty("persistent").GetProperty("text").GetString());
            // The token is sealed: no clear text entry for it.
            var session = values.GetProperty("session");
            Assert.False(session.TryGetProperty("text", out _), "the session token is stored in clear: " + session);
        }

        var second = AppRun.Start(dir, install, new[] { Click(2.0, "Museo Demo") }, quitAfter: 5);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{string.Join("\n", second.Log.TakeLast(30))}");
        Assert.Equal(1, second.Count("Chiamando: api/session..."));
        Assert.Equal(0, second.Count("Chiamando: api/login..."));
        Assert.True(second.Logged("Login accepted"), string.Join("\n", second.Log.TakeLast(20)));
    }
}

public class MarkerRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public MarkerRuns(DemoServerFixture server) => this.server = server;

    static object Click(double at, string target) => new { at, click = target };

    /// <summary>Camera poses hovering over each named print in turn (prints lie in three columns, 28 apart, in name order).</summary>
    List<object> Hover(IEnumerable<string> names, ref double t)
    {
        var prints = Directory.GetFiles(server.Prints, "*.png").Select(p => Path.GetFileNameWithoutExtension(p)!).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var poses = new List<object>();
        foreach (var name in names)
        {
            int i = prints.IndexOf(name);
            Assert.True(i >= 0, name + " is not among the prints");
            int col = i % 3, row = i / 3, rows = (prints.Count + 2) / 3;
            float x = (col - 1) * 28f, z = (row - (rows - 1) / 2f) * 28f;
            poses.Add(new { t, eye = new[] { x, 42f, z + 6 }, look = new[] { x, 0f, z } });
            t += 2.5;
            poses.Add(new { t, eye = new[] { x, 42f, z + 6 }, look = new[] { x, 0f, z } });
            t += 0.6;
        }
        poses.Add(new { t, eye = new[] { 150f, 30f, 150f }, look = new[] { 150f, 0f, 160f } }); // bare desk
        return poses;
    }

    string WritePath(string dir, string name, List<object> poses)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { poses }));
        return path;
    }

    [Fact]
    public void ACameraPathFindsAndLosesEachMarkerAndTheNextApplicationReplacesThem()
    {
        var dir = Path.Combine(server.DataDir, "run-markers");
        var install = server.WriteInstallation(dir);
        double t1 = 0, t2 = 0;
        var first = WritePath(dir, "category.json", Hover(new[] { "lampada", "lanterna" }, ref t1));
        var second = WritePath(dir, "museo.json", Hover(new[] { "lampada", "affresco" }, ref t2));
        var user = server.Server.Settings.DemoUser;
        var run = AppRun.Start(dir, install, new object[]
        {
            Click(2.0, "Catalogo Demo"),
            Click(3.5, "Illuminazione"),
            new { at = 5.5, camera = new { path = first } },
            Click(12.5, "ButtonBack"),
            Click(13.5, "Applicazioni"),
            Click(14.2, "Museo Demo"),
            new { at = 15.0, type = user.Email, into = "Email" },
            new { at = 15.5, type = user.Password, into = "Password" },
            Click(16.0, "Accedi"),
            new { at = 18.0, camera = new { path = second } },
        }, quitAfter: 26, "--prints", server.Prints);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join("\n", run.Log.TakeLast(30))}");
        string Targets() => string.Join("\n", run.Log.Where(l => l.Contains("Target ") || l.Contains("Script step")));
        int switchAt = run.IndexOf("\"click\":\"Applicazioni\"");
        foreach (var name in new[] { "lampada", "lanterna" })
        {
            int found = run.IndexOf($"Target {name} found");
            int lost = run.IndexOf($"Target {name} lost");
            Assert.True(found >= 0 && found < switchAt, $"{name} was not found on the first path\n{Targets()}");
            Assert.True(lost > found, $"{name} was not lost after it was found\n{Targets()}");
        }
        var after = run.Log.Skip(switchAt).ToList();
        // The first application's targets are gone: its print is passed over again and not recognised.
        Assert.DoesNotContain(after, l => l.Contains("Target lampada found"));
        Assert.Contains(after, l => l.Contains("Target affresco found"));
        Assert.Equal(2, run.Log.Take(switchAt).Count(l => l.Contains("Grandezza immagine")));
    }
}
