using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>
/// The program in its window on the simulated desk: the like button on the tracked video marker with what the
/// company's admin page shows of that visit, and the quiz from the radial menu to its end screen. Two runs,
/// each a class of its own so they go side by side: the quiz waits three seconds after each answer.
/// </summary>
public abstract class EngagementWindowRun
{
    protected readonly DemoServerFixture server;
    protected readonly string dir;

    protected EngagementWindowRun(DemoServerFixture server, string name)
    {
        this.server = server;
        dir = Environment.GetEnvironmentVariable("VELLUMAR_SHOTS") is { Length: > 0 } keep ? Path.Combine(Path.GetFullPath(keep), name) : Path.Combine(server.DataDir, "run-" + name);
        Directory.CreateDirectory(dir);
    }

    protected string Shot(string name) => Path.Combine(dir, name + ".png");

    /// <summary>A camera path that holds one pose.</summary>
    protected string PathTo(string name, Vector3 eye, Vector3 look) => Steps.CameraPath(dir, name, new CameraPose(eye, look));

    protected string Away => PathTo("away", new Vector3(150, 30, 150), new Vector3(150, 0, 160));

    /// <summary>The start of both runs: the camera away from the prints, the museum chosen, the demo user logged in.</summary>
    protected List<object> LoggedIn() =>
        Steps.LoggedInToTheMuseum(Away, server.Server.Settings.DemoUser.Email, server.Server.Settings.DemoUser.Password);

    protected (string[] Lines, Func<string> Tail) Run(List<object> script, string? quizUrl = null)
    {
        var install = server.WriteInstallation(dir, quizUrl == null ? new() : new Dictionary<string, object?> { ["QuizUrl"] = quizUrl });
        var (exit, lines, output) = AppRun.Window(dir, install, server.Prints, script, quitAfter: 120);
        string Tail() => string.Join("\n", lines.TakeLast(40)) + "\n" + output[Math.Max(0, output.Length - 2000)..];
        Assert.True(exit == 0, $"exit {exit}\n{Tail()}");
        return (lines, Tail);
    }

    protected static bool Logged(string[] lines, string s) => lines.Where(AppRun.IsAppLine).Any(l => l.Contains(s, StringComparison.Ordinal));
}

public sealed class LikeWindowRuns : EngagementWindowRun, IClassFixture<VideoDemoServerFixture>
{
    public LikeWindowRuns(VideoDemoServerFixture server) : base(server, "like") { }

    static int RedPixels(string png, Rect region)
    {
        using var shot = Cv2.ImRead(png);
        using var part = new Mat(shot, region);
        int red = 0, rows = part.Rows, cols = part.Cols;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                var c = part.At<Vec3b>(y, x);
                if (c.Item2 > 180 && c.Item1 < 110 && c.Item0 < 120) red++;
            }
        return red;
    }

    [Fact]
    public async Task TheLikeButtonTogglesOnTheVideoMarkerAndTheAdminPageShowsTheVisit()
    {
        Dictionary<string, Vector2> layout;
        using (var desk = new SimulatedDesk(new SimulatedDeskOptions { ImageFolder = server.Prints }))
            layout = desk.Pictures.ToDictionary(p => p.Name, p => p.Center);
        var affresco = layout["affresco"];
        var over = PathTo("affresco", new Vector3(affresco.X, 50, affresco.Y + 6), new Vector3(affresco.X, 0, affresco.Y));

        var script = LoggedIn();
        // The like: shown on the found marker, "not liked" from the server, then the tap and its reply.
        script.Add(Steps.Camera(over));
        script.Add(Steps.WaitTarget("affresco"));
        script.Add(Steps.WaitLog("Like trovato: 0"));
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Shot("like-off") });
        script.AddRange(Steps.Tap("LikeButton"));
        script.Add(Steps.WaitLog("Like trovato: 1"));
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Shot("like-on") });
        script.Add(Steps.Camera(Away));
        script.Add(Steps.WaitLog("Target affresco lost"));
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Shot("like-hidden") });
        script.Add(Steps.Pause(0.2)); // the last screenshot is written on the next presented frame
        script.Add(Steps.Quit());
        var (lines, Tail) = Run(script);

        // The like: "not liked" from the server, the tap, "liked" from the server's reply; hidden once the marker is gone.
        Assert.True(Logged(lines, "Like trovato: 0") && Logged(lines, "Like trovato: 1"), Tail());
        // The middle of the button (84 px at its corner): the heart, away from the print around it.
        var heart = new Rect(20 + 42 - 18, 960 - 20 - 42 - 18, 36, 36);
        Assert.Equal(0, RedPixels(Shot("like-off"), heart));
        Assert.True(RedPixels(Shot("like-on"), heart) > 600, "no red heart on the liked button");
        Assert.Equal(0, RedPixels(Shot("like-hidden"), heart));

        // The server: the view, the like and the timer the app sent when it quit.
        var user = server.Server.Settings.DemoUser;
        using var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "demo.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        long Scalar(string sql)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$e", user.Email);
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        const string Affresco = "SELECT id FROM contents WHERE application_id = 1 AND marker = 'affresco'";
        Assert.True(Scalar($"SELECT COUNT(*) FROM views WHERE email = $e AND content_id IN ({Affresco})") >= 1);
        // The button shows the content of the last marker found; a neighbouring print may be found with the video's.
        Assert.Equal(1, Scalar("SELECT COUNT(*) FROM likes WHERE email = $e AND state = 1"));
        // The timer holds the time the video marker was in view, as the log's found and lost lines tell it,
        // counted in frame time: a loaded machine's long frames count for less than their wall time.
        TimeSpan At(string what) => TimeSpan.Parse(lines.First(l => AppRun.IsAppLine(l) && l.Contains(what, StringComparison.Ordinal))[..12], CultureInfo.InvariantCulture);
        var viewed = (At("Target affresco lost") - At("Target affresco found")).TotalSeconds;
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = $"SELECT seconds, active FROM timers WHERE email = $e AND item IN ({Affresco}) ORDER BY item";
            cmd.Parameters.AddWithValue("$e", user.Email);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read(), "no timer for the video marker\n" + Tail());
            Assert.InRange(r.GetDouble(0), 0.05, viewed + 0.3);
            Assert.Equal(0, r.GetInt64(1));
        }

        // The company's view of it, kept beside the screenshots.
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, server.Server.BaseAddress + "admin?sort=views&dir=desc");
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes($"{server.Server.Settings.Admin.User}:{server.Server.Settings.Admin.Password}")));
        using var reply = await http.SendAsync(req);
        var html = await reply.Content.ReadAsStringAsync();
        File.WriteAllText(Path.Combine(dir, "admin.html"), html);
        Assert.Contains("<svg class=\"chart\"", html);
        Assert.Contains("Mi piace: <b>1</b>", html);
    }
}

public sealed class QuizWindowRuns : EngagementWindowRun, IClassFixture<DemoServerFixture>
{
    public QuizWindowRuns(DemoServerFixture server) : base(server, "quiz") { }

    /// <summary>Three questions whose right answer is always "Vero", so a script can answer without knowing the draw.</summary>
    string WriteQuiz()
    {
        var questions = new[] { "Il Colosseo si trova a Roma?", "Un mosaico è fatto di tessere?", "Un affresco si dipinge su intonaco fresco?" };
        var quiz = new
        {
            Titolo = "Quiz di prova",
            NumDomande = questions.Length,
            Risposte = questions.Select(q => new { Domanda = q, lstRisposte = new[] { new { Risposta = "Vero", Corretta = true }, new { Risposta = "Falso", Corretta = false } } }),
        };
        var file = Path.Combine(server.DataDir, "media", "quiz", "prova.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonSerializer.Serialize(quiz));
        return server.Server.BaseAddress + "media/quiz/prova.json";
    }

    [Fact]
    public void TheQuizPlaysFromTheRadialMenuToItsEndScreen()
    {
        var script = LoggedIn();
        // The quiz from the radial menu: right, wrong, right, then its end screen.
        script.AddRange(Steps.Tap("Menu"));
        script.Add(Steps.Pause(1.0)); // the fan turns into place: its buttons take presses once it has opened
        script.AddRange(Steps.Tap("Quiz"));
        script.Add(Steps.WaitLog("Quiz: domanda 1"));
        script.Add(Steps.Pause(0.3));
        script.Add(new { screenshot = Shot("quiz-question") });
        script.AddRange(Steps.Tap("Vero"));
        script.Add(Steps.Pause(0.3));
        script.Add(new { screenshot = Shot("quiz-answered") });
        script.Add(Steps.WaitLog("Quiz: domanda 2"));
        script.AddRange(Steps.Tap("Falso"));
        script.Add(Steps.WaitLog("Quiz: domanda 3"));
        script.AddRange(Steps.Tap("Vero"));
        script.Add(Steps.WaitLog("Quiz: completato"));
        script.Add(Steps.Pause(0.3));
        script.Add(new { screenshot = Shot("quiz-end") });
        script.Add(Steps.Pause(0.2)); // the last screenshot is written on the next presented frame
        script.Add(Steps.Quit());
        var (lines, Tail) = Run(script, WriteQuiz());

        // The quiz: right, wrong, right with 10 up and 5 down.
        Assert.True(Logged(lines, "Quiz: completato, punteggio 15"), Tail());
        Assert.True(File.Exists(Shot("quiz-end")));
    }
}
