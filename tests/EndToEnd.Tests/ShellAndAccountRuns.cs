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
            Click(11.5, "ButtonBack"),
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
