using System.Collections;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The one request routine, against a loopback server that answers, refuses or sends garbage.</summary>
public class ServerRequestsTests : IClassFixture<DownloadTestServer>, IDisposable
{
    readonly DownloadTestServer server;
    readonly DownloadRig rig = new();
    readonly RoutineHost host;
    readonly GameManager loading;

    public ServerRequestsTests(DownloadTestServer server)
    {
        this.server = server;
        (host, loading) = rig.T.Engine.BuildBatch(() =>
        {
            var screen = new SceneObject("Loading");
            screen.SetActive(false);
            var g = new SceneObject("GameManager").AddComponent<GameManager>(g => g.loadingScreen = screen);
            return (new SceneObject("Host").AddComponent<RoutineHost>(), g);
        });
    }

    public void Dispose() => rig.Dispose();

    static WebForm Form()
    {
        var f = new WebForm();
        f.AddField("key", "a2V5");
        return f;
    }

    string Outcome(IEnumerator send, Func<string> result)
    {
        var r = host.StartRoutine(send);
        rig.RunUntil(() => r.IsDone, what: "the request");
        return result();
    }

    public static TheoryData<string, int, bool, string, string[], string[]> Cases => new()
    {
        // path, status, unlogged, outcome, lines expected, lines not expected
        { "/ok", 200, false, "ok:{\"a\":1}", new[] { "Chiamando: api/ok...", "Risposta api/ok" }, Array.Empty<string>() },
        { "/empty", 200, false, "ok:", new[] { "Chiamando: api/empty..." }, Array.Empty<string>() },
        { "/refused", 500, false, "failed:chiavi non valide", new[] { "Chiamando: api/refused...", "Risposta api/refused" }, Array.Empty<string>() },
        { "/missing", 404, false, "failed:not here", new[] { "Risposta api/missing" }, Array.Empty<string>() },
        { "/quiet", 200, true, "ok:x", Array.Empty<string>(), new[] { "Chiamando: api/quiet..." } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AReplyGoesToSuccessOnlyBelow400AndTheLogNamesTheTarget(string path, int status, bool unlogged, string expected, string[] lines, string[] absent)
    {
        var body = expected[(expected.IndexOf(':') + 1)..];
        var url = path == "/missing" ? server.Url(path) : server.Serve(path, body, status);
        var options = new RequestOptions { LogAs = "api" + path, LogResponse = true, Unlogged = unlogged };
        string got = "";
        var outcome = Outcome(ServerRequests.Send(url, Form(), options, r => got = "ok:" + r.Text, r => got = "failed:" + r.Text), () => got);
        Assert.Equal(expected, outcome);
        foreach (var l in lines) Assert.Contains(l, rig.T.Lines);
        foreach (var l in absent) Assert.DoesNotContain(l, rig.T.Lines);
    }

    [Fact]
    public void ANetworkFailureLogsTheErrorTextAndReachesOnlyTheFailureHandler()
    {
        // Nothing listens on port 9 of the loopback address.
        string got = "";
        Outcome(ServerRequests.Send("http://127.0.0.1:9/api/login", Form(), new RequestOptions(), _ => got = "ok", r => got = "failed:" + r.IsNetworkError), () => got);
        Assert.Equal("failed:True", got);
        Assert.Contains("Chiamando: http://127.0.0.1:9/api/login...", rig.T.Lines);
    }

    [Fact]
    public void ThePictureOptionTreatsABodyThatIsNoPictureAsAFailure()
    {
        var url = server.Serve("/page.png", "<html>not a picture</html>");
        string got = "";
        Outcome(ServerRequests.Send(url, null, new RequestOptions { ToTexture = true }, r => got = "ok", _ => got = "failed"), () => got);
        Assert.Equal("failed", got);
    }

    [Fact]
    public void TheLoadingScreenShownWhileWaitingIsHiddenAlsoWhenTheOwnerCannotReadTheReply()
    {
        var url = server.Serve("/categories", "{not json");
        server.Hold("/categories");
        var r = host.StartRoutine(ServerRequests.Send(url, Form(), new RequestOptions { LoadingScreen = LoadingScreenUse.ShownWhileWaiting },
            req => Json.FromJson<CategoriesResponse>(req.Text)));
        rig.T.Step();
        Assert.True(loading.loadingScreen!.ActiveSelf);
        Assert.Equal(0, loading.ComponentiTotale); // shown, not counted
        server.Release("/categories");
        rig.RunUntil(() => r.IsDone, what: "the request");
        Assert.False(loading.loadingScreen.ActiveSelf);
    }

    [Fact]
    public void AProgressRequestIsCountedByTheLoadingScreenAndAFailureCanBeReported()
    {
        var url = server.Serve("/download", "no", 500);
        var r = host.StartRoutine(ServerRequests.Send(url, Form(), new RequestOptions { LoadingScreen = LoadingScreenUse.Progress, ReportFailureAs = "Owner : OnError" }, null));
        Assert.Equal(1, loading.ComponentiTotale);
        rig.RunUntil(() => r.IsDone, what: "the request");
        // No application is selected, so the report is only logged; the error line is there.
        Assert.Contains(rig.T.Errors, e => e.EndsWith(" 500 Internal Server Error", StringComparison.Ordinal));
    }
}
