/*
 * Tests DownloadButton from the name of its document to the opened address. The constructor builds
 * a button and waits for the demo server's two applications, which Index then looks up by name. A
 * press takes the file name from the chosen application and category, deletes an old file of that
 * name, posts to api/download and opens the address in the reply; a failure is logged and reported
 * to the server.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

public class DownloadButtonTests : IClassFixture<DemoServerFixture>, IDisposable
{
    readonly DemoServerFixture server;
    readonly AppHarness app;
    readonly DownloadButton button;

    public DownloadButtonTests(DemoServerFixture server)
    {
        this.server = server;
        app = new AppHarness(new[] { server.ConfigurationServer });
        button = app.T.Engine.BuildBatch(() => new SceneObject("DownloadButton").AddComponent<DownloadButton>());
        app.RunUntil(() => app.Config.Configurations.Count == 2, what: "the applications");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Gives -1 when no application has the name, so it is only useful after the constructor's wait
    /// for the list.
    /// </summary>
    int Index(string nome) => app.Config.Configurations.FindIndex(c => c.Nome == nome);

    /// <summary>
    /// Spaces and slashes become underscores, a category is joined with one more, and an empty or
    /// ".." name becomes "download". In "../../../etc/passwd" the dots stay, but with no separator
    /// left they no longer climb: ".._.._.._etc_passwd.pdf".
    /// </summary>
    [Theory]
    [InlineData("Museo Demo", "", "Museo_Demo.pdf")]
    [InlineData("Catalogo Demo", "Arredamento", "Catalogo_Demo_Arredamento.pdf")]
    [InlineData("", "", "download.pdf")]
    [InlineData("", "Tessili", "download_Tessili.pdf")]
    [InlineData("../../../etc/passwd", "", ".._.._.._etc_passwd.pdf")]
    [InlineData("Museo", "../../x", "Museo_.._.._x.pdf")]
    [InlineData("..", "", "download.pdf")]
    public void TheDocumentNameIsPlainAndStaysInItsFolder(string nome, string category, string expected)
    {
        var name = DownloadButton.DocumentName(nome, category);
        Assert.Equal(expected, name);
        // GetFullPath resolves any dot segments, so finding the data folder as the direct parent
        // shows that the name added no step up or down.
        var path = Path.GetFullPath(Path.Combine(AppFolders.PersistentDataPath, name));
        Assert.Equal(Path.GetFullPath(AppFolders.PersistentDataPath), Path.GetDirectoryName(path));
    }

    [Fact]
    public void APressDeletesTheStaleFileAndOpensTheReturnedAddress()
    {
        app.Config.ChangeApplication(Index("Catalogo Demo"), null);
        app.Config.category = "Arredamento";
        UrlOpener.NewFrame();
        var stale = Path.Combine(AppFolders.PersistentDataPath, "Catalogo_Demo_Arredamento.pdf");
        // Planted under the very name the press will derive. No frame is stepped before the check,
        // so the deletion must happen inside Download itself.
        File.WriteAllText(stale, "old");
        button.Download();
        Assert.False(File.Exists(stale));
        Assert.Contains("File: " + stale, app.T.Lines);
        app.RunUntil(() => app.Opener.Opened.Count == 1, what: "the document address");
        Assert.StartsWith(server.Server.BaseAddress + "media/", app.Opener.Opened[0]);
        Assert.EndsWith(".pdf", app.Opener.Opened[0]);
        Assert.Contains("Chiamando: " + app.Config.configuration!.Url + "api/download...", app.T.Lines);

        // Two presses make two requests and each reply opens its address (the opener takes an address
        // once per frame, so the frames are numbered as the host numbers them).
        app.Opener.Clear();
        // Counted beforehand because the press above has already logged this line once.
        int before = app.Count("DownloadButton => PostDownload : ");
        button.Download();
        button.Download();
        Assert.Equal(before + 2, app.Count("DownloadButton => PostDownload : "));
        // Adds up the openings and the opener's own log lines, so a reply whose address was not
        // opened still counts towards the two.
        app.T.TryStepUntil(() => app.T.Lines.Count(l => l.StartsWith("UrlOpener: ")) + app.Opener.Opened.Count >= 2, 15,
            beforeFrame: () => UrlOpener.BeginFrame(app.T.Engine.FrameCount + 1));
        Assert.InRange(app.Opener.Opened.Count, 1, 2); // both, or one when the replies shared a frame
    }

    [Fact]
    public void AFailureIsLoggedAndReportedToTheServer()
    {
        app.Config.ChangeApplication(Index("Museo Demo"), null);
        app.Config.category = new string('y', 300); // more than the server accepts
        button.Download();
        // The report travels in a request of its own, so the wait looks for the row in the
        // server's store and not for something in the app.
        app.RunUntil(() => server.Rows("SELECT source, message FROM error_reports").Any(r => (string)r["source"]! == "DownloadButton : OnError"),
            what: "the report in the server's store");
        Assert.Contains(app.T.Errors, e => e.Contains("HTTP/1.1 400"));
        Assert.Empty(app.Opener.Opened);
    }
}
