/*
 * Plays scripted user sessions against the demo server and judges them by exit code, log lines and
 * stored files. Each test prepares a folder of its own under the server's data directory, hands
 * AppRun a flat list of steps, and asserts only after the program has ended. The steps wait for a
 * button or a log line, so their order is part of the test. The first class covers moving between
 * screens and logging in, the second recognising printed markers under a moving camera.
 */
using static VellumarAR.EndToEnd.Tests.Steps;

namespace VellumarAR.EndToEnd.Tests;

public class ShellAndAccountRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public ShellAndAccountRuns(DemoServerFixture server) => this.server = server;

    [Fact]
    public void CategoriesBackAndAnotherApplication()
    {
        // Tests of this class share one server fixture, so the folder name keeps their settings
        // and logs apart.
        var dir = Path.Combine(server.DataDir, "run-shell");
        var install = server.WriteInstallation(dir);
        // Each click waits for its button, so every step also checks the screen it expects.
        var run = AppRun.Start(dir, install, new[]
        {
            Tap("Catalogo Demo"),
            Tap("Illuminazione"),
            // The menu button shows once the markers' contents are in place: the marker view is complete.
            new[] { WaitFor("Menu") },
            Tap("ButtonBack"),
            Tap("Tessili"),
            new[] { WaitFor("Menu") },
            Tap("ButtonBack"),
            Tap("Applicazioni"),
            Tap("Museo Demo"),
            Tap("LoginBack"),
            Tap("Catalogo Demo"),
            new[] { WaitFor("Illuminazione"), Quit() },
        }.SelectMany(x => x));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join("\n", run.Log.TakeLast(30))}\n{run.Output}");
        // Going back to the application list reuses the configuration: three applications are
        // entered in this run with a single request.
        Assert.Equal(1, run.Count($"Chiamando: http://{server.Host}:5000/api/configuration..."));
        // The category list is asked once per entry into the application, not again after the back button.
        Assert.Equal(2, run.Count($"Chiamando: http://{server.Host}:5000/api/categories..."));
        // The log carries each click as JSON text. Requiring the first index to be at least 0 and
        // the second to be greater also proves that both were found.
        int firstCategory = run.IndexOf("\"click\":\"Illuminazione\"");
        int back = run.IndexOf("\"click\":\"Tessili\"");
        Assert.True(firstCategory >= 0 && back > firstCategory, "the category clicks were not logged in order");
        // An error line is tolerated only if it contains this one message.
        Assert.DoesNotContain(run.Log, l => l.Contains(" E ") && !l.Contains("Configurazione non trovata"));
    }

    [Fact]
    public void LoginWithStayLoggedInAndTheNextStartUsesTheStoredSession()
    {
        var dir = Path.Combine(server.DataDir, "run-login");
        var install = server.WriteInstallation(dir);
        var email = server.Server.Settings.DemoUser.Email;
        var password = server.Server.Settings.DemoUser.Password;
        var first = AppRun.Start(dir, install, new[]
        {
            Tap("Museo Demo"),
            Type(email, "Email"),
            Type(password, "Password"),
            Tap("Persistent"),
            Tap("Accedi"),
            new[] { WaitLog("Login accepted"), Quit() },
        }.SelectMany(x => x));
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{string.Join("\n", first.Log.TakeLast(30))}");
        // With nothing stored yet, the first start must use the login call and leave the session
        // call alone; the second start below expects the reverse.
        Assert.Equal(1, first.Count("Chiamando: api/login..."));
        Assert.Equal(0, first.Count("Chiamando: api/session..."));
        Assert.DoesNotContain(first.Log, l => l.Contains(password));

        // Single throws unless exactly one settings file lies under the run's folder, so a second
        // copy would fail the test too.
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

        // The same folder and installation are passed again, so the settings written by the first
        // run are found. No credentials are typed: the login line can only come from the stored
        // session.
        var second = AppRun.Start(dir, install, Tap("Museo Demo").Append(WaitLog("Login accepted")).Append(Quit()));
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{string.Join("\n", second.Log.TakeLast(30))}");
        Assert.Equal(1, second.Count("Chiamando: api/session..."));
        Assert.Equal(0, second.Count("Chiamando: api/login..."));
        Assert.True(second.Logged("Login accepted"), string.Join("\n", second.Log.TakeLast(20)));
    }
}

/// <summary>
/// Moves the camera over printed markers with pose files and follows the found and lost lines in
/// the log, across a change of application.
/// </summary>
public class MarkerRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public MarkerRuns(DemoServerFixture server) => this.server = server;

    /// <summary>A camera path that hovers still over the named print (prints lie in three columns, 28 apart, in name order), or over bare desk.</summary>
    string Over(string dir, string? name)
    {
        // The index in this ordinal order decides where a print lies, so adding or renaming a
        // print moves the others.
        var prints = Directory.GetFiles(server.Prints, "*.png").Select(p => Path.GetFileNameWithoutExtension(p)!).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // The bare desk view sits at x 150, well away from the columns at -28, 0 and 28.
        float[] eye = { 150f, 30f, 150f }, look = { 150f, 0f, 160f };
        if (name != null)
        {
            int i = prints.IndexOf(name);
            Assert.True(i >= 0, name + " is not among the prints");
            // Column and row follow from the index, and rows is the count divided by 3, rounded
            // up. With 7 prints there are 3 rows; index 5 gives column 2, row 1, hence x 28, z 0,
            // and index 6 gives column 0, row 2, hence x -28, z 28. Subtracting half of rows - 1
            // centres the grid on z 0.
            int col = i % 3, row = i / 3, rows = (prints.Count + 2) / 3;
            float x = (col - 1) * 28f, z = (row - (rows - 1) / 2f) * 28f;
            // The eye is 42 above the print and 6 off its centre, so the view is slightly tilted.
            eye = new[] { x, 42f, z + 6 };
            look = new[] { x, 0f, z };
        }
        var path = Path.Combine(dir, "over-" + (name ?? "desk") + ".json");
        // The same pose stands at both times, so the camera does not move between them. The folder
        // must exist already, which is why WriteInstallation is called first.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { poses = new[] { new { t = 0.0, eye, look }, new { t = 600.0, eye, look } } }));
        return path;
    }

    [Fact]
    public void ACameraPathFindsAndLosesEachMarkerAndTheNextApplicationReplacesThem()
    {
        var dir = Path.Combine(server.DataDir, "run-markers");
        var install = server.WriteInstallation(dir);
        var user = server.Server.Settings.DemoUser;
        // The array is built before Start is called, so all pose files are on disk before the
        // program runs. Asking for the same print twice rewrites one file with the same content.
        var run = AppRun.Start(dir, install, new[]
        {
            new[] { Camera(Over(dir, null)) },
            Tap("Catalogo Demo"),
            Tap("Illuminazione"),
            // Both markers are registered before the camera looks at them.
            new[] { WaitLog("Grandezza immagine", count: 2) },
            new[] { Camera(Over(dir, "lampada")), WaitTarget("lampada") },
            new[] { Camera(Over(dir, "lanterna")), WaitLog("Target lampada lost"), WaitTarget("lanterna") },
            new[] { Camera(Over(dir, null)), WaitLog("Target lanterna lost") },
            Tap("ButtonBack"),
            Tap("Applicazioni"),
            Tap("Museo Demo"),
            Type(user.Email, "Email"),
            Type(user.Password, "Password"),
            Tap("Accedi"),
            new[] { WaitLog("Login accepted") },
            // The new application's marker is found first, so the tracker runs when the old one's print is passed over.
            new[] { Camera(Over(dir, "affresco")), WaitTarget("affresco") },
            new[] { Camera(Over(dir, "lampada")), Pause(2.5), Quit() },
        }.SelectMany(x => x), 120, "--prints", server.Prints);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{string.Join("\n", run.Log.TakeLast(30))}");
        string Targets() => string.Join("\n", run.Log.Where(l => l.Contains("Target ") || l.Contains("Script step")));
        // This click splits the log into the time before and after the change of application. Were
        // it missing, a negative index would make the check on found fail below.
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
        // Two registrations before the switch, the number the script waited for: coming this far
        // has not registered a marker twice.
        Assert.Equal(2, run.Log.Take(switchAt).Where(AppRun.IsAppLine).Count(l => l.Contains("Grandezza immagine")));
    }
}
