/*
 * Drives the marker list from request to tracked AR targets against a local demo server, with a
 * real tracking engine on a simulated desk. The abstract base starts the app, swaps the content
 * catalogue for a counting fake and waits for the two configured applications. Its two subclasses
 * then choose an application, step engine frames and watch LoadMarkerManager and
 * DownloadFromInternet at work; a rise in contents.Calls tells them that a batch has finished. The
 * other classes check image scaling and target naming on their own, and finally move a camera over
 * printed markers to see them found and lost.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using VellumarAR.App;
using VellumarAR.Platform;
using Xunit.Abstractions;

namespace VellumarAR.App.Tests;

/// <summary>The marker flow in the manager scene against the demo server, on the real AR engine and its simulated desk.</summary>
public abstract class MarkerCatalogueRun : IClassFixture<DemoServerFixture>, IClassFixture<MisbehavingServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates one of each server per test class and shares it among that class's tests,
    /// while app, ar and contents are built anew for every test. Rows in the server's store
    /// therefore outlive a single test, but logs and call counts do not.
    /// </summary>
    protected readonly DemoServerFixture server;
    protected readonly MisbehavingServerFixture slow;
    protected readonly ITestOutputHelper output;
    protected readonly AppHarness app;
    protected readonly RealAr ar;
    protected readonly FakeContentCatalogue contents;

    protected static readonly string[] MuseoMarkers = { "affresco", "mosaico", "vetrata", "arazzo", "astrolabio", "smalto" };
    /// <summary>
    /// Both alternatives are 48 Base64 characters before .asset: 46 and two pad signs encode 34
    /// bytes, 48 without padding encode 36. A name with a single pad sign does not match, nor do
    /// differently named files in the same folder.
    /// </summary>
    protected static readonly Regex ReplyFile = new(@"^[A-Za-z0-9+/]{46}==\.asset$|^[A-Za-z0-9+/]{48}\.asset$");

    protected MarkerCatalogueRun(DemoServerFixture server, MisbehavingServerFixture slow, ITestOutputHelper output)
    {
        this.server = server;
        this.slow = slow;
        this.output = output;
        // The app comes first because RealAr attaches to the frame loop of its test engine.
        app = new AppHarness(new[] { server.ConfigurationServer });
        ar = new RealAr(app.T);
        // The scene's own content catalogue would take the batch's finish; these tests count starts on a fake.
        SceneObject.Destroy(LoadContentManager.Instance);
        contents = app.T.Engine.BuildBatch(() => new SceneObject("Contents").AddComponent<FakeContentCatalogue>(c => c.Menu = new SceneObject("Menu3D")));
        // Museo and Catalogo search this list by name and give -1 when nothing matches, so no test
        // may use them before both applications have arrived.
        app.RunUntil(() => app.Config.Configurations.Count == 2, what: "the applications");
    }

    public void Dispose()
    {
        // The AR engine detaches while the test engine it hooks into still exists.
        ar.Dispose();
        app.Dispose();
    }

    protected LoadMarkerManager Markers => LoadMarkerManager.Instance!;
    protected int Museo => app.Config.Configurations.FindIndex(c => c.Nome == "Museo Demo");
    protected int Catalogo => app.Config.Configurations.FindIndex(c => c.Nome == "Catalogo Demo");
    /// <summary>
    /// Both applications come from the one demo server, so the first one's address serves for
    /// counting the requests of either.
    /// </summary>
    protected string MarkerUrl => app.Config.Configurations[0].Url + "api/marker";
    /// <summary>
    /// Counts logged request starts, not replies, so a request that fails is counted too.
    /// </summary>
    protected int MarkerCalls => app.Count("Chiamando: " + MarkerUrl + "...");

    /// <summary>
    /// Objects on their way to destruction are left out, so a target dropped by a reset does not
    /// count even if the engine still lists it.
    /// </summary>
    protected List<SceneObject> Targets() => app.T.Engine.AllObjects().Where(o => o.GetComponent<TrackingHandler>() != null && !o.IsBeingDestroyed).ToList();

    protected string[] ReplyFiles() => Directory.GetFiles(AppFolders.PersistentDataPath).Select(Path.GetFileName).Where(n => ReplyFile.IsMatch(n!)).ToArray()!;

    /// <summary>
    /// Setting IsLogged sends nothing by itself; the marker request leaves on a later frame. A test
    /// can therefore still change the category between this call and its first wait.
    /// </summary>
    protected void EnterMuseoLoggedIn()
    {
        app.Config.ChangeApplication(Museo, null);
        app.T.Step();
        LoginController.Instance!.person.IsLogged = true;
    }
}

/// <summary>The catalogue tests in two classes sharing their set-up, so they run side by side.</summary>
public sealed class MarkerCatalogueTests(DemoServerFixture server, MisbehavingServerFixture slow, ITestOutputHelper output)
    : MarkerCatalogueRun(server, slow, output)
{
    /// <summary>
    /// With the application chosen but nobody logged in, the manager stays in initializing and
    /// sends nothing, here for 20 frames. The first frame after the login flag sends one request,
    /// and initialized is already true then, before any reply or target exists.
    /// </summary>
    [Fact]
    public void WithLoginOnTheListWaitsForLoginThenEveryMarkerBecomesATrackedTargetUnderTheCamera()
    {
        app.Config.ChangeApplication(Museo, null);
        app.T.Steps(20, 1.0 / 30);
        Assert.True(Markers.initializing);
        Assert.False(Markers.initialized);
        Assert.Equal(0, MarkerCalls);

        LoginController.Instance!.person.IsLogged = true;
        Assert.Equal(0, MarkerCalls);
        app.T.Step();
        Assert.Equal(1, MarkerCalls);
        Assert.True(Markers.initialized);

        app.RunUntil(() => Markers.sendRequest!.IsDone, what: "the marker reply");
        // The time and the frame count are only printed; no limit is asserted on them.
        var clock = Stopwatch.StartNew();
        long replyFrame = app.T.Engine.FrameCount;
        app.RunUntil(() => contents.Calls > 0, what: "the targets");
        clock.Stop();
        output.WriteLine($"marker reply to all {MuseoMarkers.Length} targets ready: {clock.Elapsed.TotalMilliseconds:0} ms, {app.T.Engine.FrameCount - replyFrame} frames");

        var camera = app.Find("ARCamera").Transform;
        var targets = Targets();
        // Both sides are sorted because the order in which the pictures finish is not part of the
        // contract.
        Assert.Equal(MuseoMarkers.Order(), targets.Select(t => t.Name).Order());
        foreach (var t in targets)
        {
            Assert.Same(camera, t.Transform.Parent);
            Assert.Equal("MuseoDemo", t.GetComponent<DatabaseNameModel>()!.DatabaseName);
            Assert.Equal(StatusFilter.TrackedOnly, t.GetComponent<TrackingHandler>()!.StatusFilter);
            var behaviour = t.GetComponent<ImageTargetBehaviour>()!;
            Assert.Equal(t.Name, behaviour.TrackableName);
            Assert.Equal(20f, behaviour.PrintedWidth);
            Assert.Equal(0, t.Transform.ChildCount);
        }
        // One active data set per target; the catalogue's own check made one more, empty and inactive.
        Assert.Equal(MuseoMarkers.Length, ar.Tracker.GetActiveDataSets().Count);
        Assert.All(ar.Tracker.GetActiveDataSets(), d => Assert.Single(d.GetTrackables()));
        Assert.Equal(MuseoMarkers.Length, app.Count("Grandezza immagine => width: "));
        Assert.Equal(MuseoMarkers.Length, app.Count("Image resize: "));

        // Ten idle frames would reveal a batch that finishes twice or a request that repeats.
        app.T.Steps(10);
        Assert.Equal(1, contents.Calls);
        Assert.Equal(1, MarkerCalls);
        Assert.Empty(ReplyFiles()); // read once, then deleted
        // The file is gone but its name stays in replyFiles, which lets the check further down see
        // that the next request used a different file.
        Assert.Matches(ReplyFile, Path.GetFileName(Assert.Single(Markers.replyFiles)));
        Assert.Contains("\"Markers\"", Markers.LastReply);
        Assert.Empty(DownloadFromInternet.Instance!.downloadedObjects);

        // A second batch for the same markers makes nothing new and finishes on the next frame.
        Markers.LoadModel(Markers.LastReply);
        // The number is taken after LoadModel and before the step, so a finish inside LoadModel
        // itself would record this frame and not the next one.
        long frame = app.T.Engine.FrameCount;
        app.T.Step();
        Assert.Equal(2, contents.Calls);
        Assert.Equal(frame + 1, contents.Frames[1]);
        Assert.Equal(MuseoMarkers.Length, Targets().Count);

        // OnInit while initialised (the change event) asks again, into a new reply file.
        Markers.OnInit();
        app.RunUntil(() => contents.Calls == 3, what: "the third batch");
        Assert.Equal(2, MarkerCalls);
        Assert.Equal(2, Markers.replyFiles.Distinct().Count());
        Assert.Empty(ReplyFiles());
        Assert.Equal(MuseoMarkers.Length, Targets().Count);
    }

    /// <summary>
    /// A refused request leaves initialized true and is not sent again: 30 frames later the count
    /// is still 1. After OnReset the login still stands, so the following frames send a second
    /// request, now with an empty category that the server accepts.
    /// </summary>
    [Fact]
    public void AFailedRequestIsReportedToTheServerAndNotRepeatedBeforeReset()
    {
        EnterMuseoLoggedIn();
        // The server refuses a category longer than it accepts.
        app.Config.category = new string('x', 300);
        app.RunUntil(() => app.Count("LoadMarkerManager : " + MarkerUrl) == 1, what: "the error");
        Assert.Contains(app.T.Errors, e => e.Contains("HTTP/1.1 400"));
        // The report travels to the server in a request of its own, so the test polls the database
        // until a row mentioning 400 has arrived.
        app.RunUntil(() => server.Rows("SELECT source, message FROM error_reports").Any(r => (string)r["source"]! == "LoadMarkerManager : OnError" && ((string)r["message"]!).Contains("400")),
            what: "the report in the server's store");
        app.T.Steps(30, 1.0 / 30);
        Assert.Equal(1, MarkerCalls);
        Assert.True(Markers.initialized);
        Assert.Empty(Targets());
        Assert.Equal(0, contents.Calls);

        Markers.OnReset();
        Assert.False(Markers.initializing);
        app.Config.category = "";
        app.RunUntil(() => contents.Calls == 1, what: "the list after the reset");
        Assert.Equal(2, MarkerCalls);
    }

    /// <summary>
    /// OnReset cannot stop a picture that is already on its way, so the late arrival has to be
    /// recognised and thrown away. The slow server holds the picture back long enough for the reset
    /// to come first.
    /// </summary>
    [Fact]
    public void AMarkerImageArrivingAfterBackMakesNoTargetAndTheNextBatchFinishes()
    {
        app.Config.ChangeApplication(Museo, null);
        app.T.Steps(3); // the session starts the AR engine; nobody logged in, so no list of its own
        // Handing the JSON straight to LoadModel skips the list request, so only the picture comes
        // over the network.
        Markers.LoadModel("{\"Markers\":[{\"Id\":1,\"Nome\":\"lento.png\",\"Database\":\"db\",\"Url\":\"" + slow.Url + "slow/lento.png\",\"Length\":0}]}");
        app.T.Steps(2);
        Markers.OnReset(); // back while the picture is on its way
        // This log line proves that the picture really arrived. Without the wait, the check for no
        // lento target would pass merely because the download was still running.
        app.RunUntil(() => app.T.Lines.Any(l => l.Contains("lento arrived after a reset")), what: "the late picture");
        app.T.Steps(3);
        Assert.DoesNotContain(Targets(), t => t.Name == "lento");
        Assert.Equal(0, contents.Calls); // the abandoned batch never finishes into the contents

        // If the abandoned picture were still counted as pending, this batch could not finish.
        Markers.LoadModel("{\"Markers\":[{\"Id\":2,\"Nome\":\"lento2.png\",\"Database\":\"db\",\"Url\":\"" + slow.Url + "slow/lento2.png\",\"Length\":0}]}");
        app.RunUntil(() => contents.Calls == 1, what: "the next batch");
        Assert.Contains(Targets(), t => t.Name == "lento2");
    }

    /// <summary>
    /// Targets made for a category are recorded with its name. While such records exist, OnInit
    /// only switches their objects back on; once the record has been emptied, choosing a category
    /// means asking the server again.
    /// </summary>
    [Fact]
    public void ACategorysTargetsAreRecordedAndAreReEnabledWithoutARequest()
    {
        app.Config.ChangeApplication(Catalogo, null);
        app.RunUntil(() => app.Config.checkedCategories, what: "the categories");
        app.Config.AssignCategory("Arredamento");
        app.RunUntil(() => contents.Calls == 1, what: "the category's targets");
        var made = Targets();
        // The server filters by the Base64 category it was sent.
        Assert.Equal(new[] { "poltrona", "tavolo" }, made.Select(t => t.Name).Order());
        Assert.Equal(2, Markers.Categories.Count);
        Assert.All(Markers.Categories, c => Assert.Equal("Arredamento", c.category));
        Assert.True(Markers.CheckCatgoryMarkers("Arredamento"));
        // The lookup is case-sensitive.
        Assert.False(Markers.CheckCatgoryMarkers("arredamento"));

        var stranger = new SceneObject("lampada");
        // This record belongs to another category and its object is inactive, so it shows that
        // OnInit wakes only the chosen category's objects.
        Markers.Categories.Add(new MarkerCategory { obj = stranger, category = "Illuminazione" });
        stranger.SetActive(false);
        foreach (var t in made) t.SetActive(false);
        // The objects are active as soon as the call returns; no frame is stepped before the
        // check.
        Markers.OnInit();
        Assert.All(made, t => Assert.True(t.ActiveSelf));
        Assert.False(stranger.ActiveSelf);
        app.T.Steps(5);
        Assert.Equal(1, MarkerCalls);

        // Back to the category choice forgets the record and resets; the next category asks the server.
        app.Config.BackButton();
        Assert.Empty(Markers.Categories);
        Assert.False(contents.Menu!.ActiveSelf);
        app.RunUntil(() => app.Config.checkedCategories && app.Config.CategoriesPanel!.ActiveSelf);
        app.Config.AssignCategory("Illuminazione");
        app.RunUntil(() => contents.Calls == 2, what: "the second category");
        Assert.Equal(2, MarkerCalls);
        // This lampada comes from the new reply, since the stranger's record of the same name went
        // when the list was emptied above.
        Assert.Equal(new[] { "lampada", "lanterna" }, Markers.Categories.Select(c => c.obj!.Name).Order());
    }
}

/// <summary>
/// A class of its own also means its own fixture servers, so these tests and those of the other
/// class do not see each other's requests or reports.
/// </summary>
public sealed class MarkerCatalogueMoreTests(DemoServerFixture server, MisbehavingServerFixture slow, ITestOutputHelper output)
    : MarkerCatalogueRun(server, slow, output)
{
    /// <summary>
    /// Going back clears both flags, so the second application can start its own request. The final
    /// count of 2 covers both applications, one request each.
    /// </summary>
    [Fact]
    public void ChoosingAnotherApplicationAfterTheListLoadsItsMarkers()
    {
        EnterMuseoLoggedIn();
        app.RunUntil(() => contents.Calls == 1, what: "the first application's targets");
        app.Click("ButtonBack");
        Assert.False(Markers.initialized);
        Assert.False(Markers.initializing);
        app.T.Steps(2);
        app.Config.ChangeApplication(Catalogo, null);
        app.RunUntil(() => app.Config.checkedCategories, what: "the categories");
        app.Config.AssignCategory("Tessili");
        app.RunUntil(() => contents.Calls == 2, what: "the second application's targets");
        Assert.Equal(2, MarkerCalls);
        // The first application's targets went with the reset; only the second's remain.
        Assert.Equal(new[] { "cuscino", "tappeto" }, Targets().Select(t => t.Name).Order());
        Assert.All(Targets(), t => Assert.Equal("CatalogoDemo", t.GetComponent<DatabaseNameModel>()!.DatabaseName));
    }

    /// <summary>
    /// The target's name comes from nome and the picture from mediaFile, so a test can give two
    /// markers the same picture or point one at a picture the server does not have.
    /// </summary>
    MarkerResponseObject Marker(string nome, string mediaFile) =>
        new() { Nome = nome, Database = "MuseoDemo", Url = server.Server.BaseAddress + "media/markers/" + mediaFile };

    /// <summary>
    /// Four entries give two targets: img/affresco.png and affresco.jpeg both reduce to affresco,
    /// which is made once, mosaico.png is made normally, and perduto.png gets a 404. The failed
    /// picture must still count as done, or the batch would never finish and Calls would stay at 1.
    /// </summary>
    [Fact]
    public void ABatchWithAFailedImageAndADuplicateNameFinishesOnceAfterTheOthersExist()
    {
        EnterMuseoLoggedIn();
        app.RunUntil(() => contents.Calls == 1);
        // The first batch already made affresco and mosaico, and existing names are not made
        // again, so the old targets have to be gone before the new batch starts.
        foreach (var t in Targets()) SceneObject.Destroy(t);
        app.T.Step();

        var reply = new MarkerResponseContent
        {
            Markers = new()
            {
                Marker("img/affresco.png", "affresco.png"),
                Marker("mosaico.png", "mosaico.png"),
                Marker("perduto.png", "perduto.png"),
                Marker("affresco.jpeg", "affresco.png"),
            },
        };
        Markers.LoadModel(Json.ToJson(reply));
        // LoadModel queues every entry within the call; the failure and the duplicate are sorted
        // out only as the pictures come in.
        Assert.Equal(4, DownloadFromInternet.Instance!.downloadedObjects.Count);
        app.RunUntil(() => contents.Calls == 2, what: "the batch");
        Assert.Equal(new[] { "affresco", "mosaico" }, Targets().Select(t => t.Name).Order());
        Assert.Contains(app.T.Lines, l => l.Contains("404"));
        app.T.Steps(5);
        Assert.Equal(2, contents.Calls);
    }

    /// <summary>
    /// An empty list, a missing list and text that is not JSON must each leave no finish subscriber
    /// behind. A leftover one would start the contents when some later batch finished.
    /// </summary>
    [Fact]
    public void RepliesThatCannotStartTargetsStopQuietly()
    {
        EnterMuseoLoggedIn();
        app.RunUntil(() => contents.Calls == 1);
        var builder = DownloadFromInternet.Instance!;
        int targets = Targets().Count;

        Markers.LoadModel("{\"Markers\":[]}");
        Markers.LoadModel("{}");
        Markers.LoadModel("not json at all");
        Assert.False(builder.HasFinishSubscribers);
        Assert.Contains(app.T.Lines, l => l.StartsWith("LoadMarkerManager: the marker list could not be read"));

        // An engine that has not started: the reply is dropped.
        var one = Json.ToJson(new MarkerResponseContent { Markers = new() { Marker("nuovo.png", "affresco.png") } });
        // Only the installed reference is taken away; the engine itself lives on and is put back
        // before the next frame runs.
        ArEngine.Install(null);
        Markers.LoadModel(one);
        Assert.Contains(app.T.Errors, e => e.Contains("AR engine not started"));
        ArEngine.Install(ar.Engine);

        app.T.Steps(5);
        Assert.False(builder.HasFinishSubscribers);
        Assert.Empty(builder.downloadedObjects);
        Assert.Equal(targets, Targets().Count);
        Assert.Equal(1, contents.Calls);
    }

    [Fact]
    public void TheFormCarriesTheCredentialsAndAnEmptyOrBase64Category()
    {
        app.Config.ChangeApplication(Catalogo, null);
        app.T.Step();
        app.Config.category = "";
        Markers.OnReset();
        // OnReset leaves this flag false, so it is set by hand before OnInit is called directly.
        // The form is then read without stepping a frame.
        Markers.initializing = true;
        Markers.OnInit();
        var fields = Markers.form.Fields.Select(f => (f.Name, f.Value)).ToList();
        var config = app.Config.Configurations[Catalogo];
        // The comparison covers the order as well, and the check by Last() below relies on
        // categoria being the final field.
        Assert.Equal(new[]
        {
            ("key", Encryption.Base64Encode(config.PublicKey)),
            ("secretkey", Encryption.Base64Encode(config.SecretKey)),
            ("applicazione", Encryption.Base64Encode("2")),
            ("categoria", ""),
        }, fields);
        app.Config.category = "Tessili";
        Markers.OnInit();
        Assert.Equal(Encryption.Base64Encode("Tessili"), Markers.form.Fields.Last().Value);
    }
}

/// <summary>
/// Checks two static helpers of DownloadFromInternet without a server or a scene; the test engine
/// is there for the log lines.
/// </summary>
public class MarkerScaleTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestEngine t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// The longer side is cut to 2048 and the other follows, rounded to the nearest whole pixel:
    /// 1000 x 3000 gives 1000 * 2048 / 3000 = 682.67, so 683, and 2049 x 10 gives 9.995, so 10.
    /// Cutting off the fraction would give 682 and 9. Pictures already within the limit keep their
    /// size.
    /// </summary>
    [Theory]
    [InlineData(4096, 1024, 2048, 512)]
    [InlineData(1000, 3000, 683, 2048)]
    [InlineData(3000, 2000, 2048, 1365)]
    [InlineData(3000, 3000, 2048, 2048)]
    [InlineData(2048, 2048, 2048, 2048)]
    [InlineData(1200, 900, 1200, 900)]
    [InlineData(2048, 4000, 1049, 2048)]
    [InlineData(2049, 10, 2048, 10)]
    public void KeepOriginalScaleScalesTheLongerSideInPlace(int w, int h, int ew, int eh)
    {
        var image = new Texture2D(w, h) { Name = "m" };
        image.Fill(new Rgba32(200, 10, 10));
        var result = DownloadDromInternetScale(image);
        Assert.Same(image, result);
        Assert.Equal((ew, eh), (image.Width, image.Height));
        // A picture of one colour must keep it through the scaling, so one pixel in the middle
        // shows that the content was carried over.
        Assert.Equal(new Rgba32(200, 10, 10), image.GetPixel(ew / 2, eh / 2));
        // The line is logged for pictures that needed no scaling too, such as 1200 x 900.
        Assert.Contains($"Image resize: {ew} x {eh}", t.Lines);
    }

    static Texture2D DownloadDromInternetScale(Texture2D image) => DownloadFromInternet.KeepOriginalScale(image, 2048);

    /// <summary>
    /// Both kinds of slash separate folders, and only the last extension goes, so mosaico.tar.gz
    /// keeps its .tar. Different files can end up with one name, as affresco.png and affresco.jpeg
    /// do in the batch test above.
    /// </summary>
    [Theory]
    [InlineData("affresco.png", "affresco")]
    [InlineData("dir/sub/mosaico.tar.gz", "mosaico.tar")]
    [InlineData("C:\\markers\\Label1.JPG", "Label1")]
    [InlineData("senza", "senza")]
    [InlineData("", "")]
    public void TheTargetNameDropsTheFoldersAndTheLastExtension(string nome, string expected) =>
        Assert.Equal(expected, DownloadFromInternet.TargetName(nome));
}

/// <summary>
/// The whole road on the real engine: the demo application's markers become targets, and a camera path
/// over the simulated desk finds each printed one when it passes over it and loses it after.
/// </summary>
public class MarkerEndToEndTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public MarkerEndToEndTests(DemoServerFixture server) => this.server = server;

    static System.Numerics.Vector3 V(float x, float y, float z) => new(x, y, z);

    [Fact]
    public void APathOverTheDeskFindsEachPrintedMarkerAndLosesItAfter()
    {
        // The desk gets the picture files from the server's own media folder, so each print
        // matches the target made from the same marker.
        VellumarAR.Tracking.RgbaImage Print(string name) =>
            VellumarAR.Tracking.RgbaImage.Load(Path.Combine(server.DataDir, "media", "markers", name + ".png"));
        // This pose looks at (110, 0, 110), away from the prints at x = -45 and x = 45 on the line
        // z = 0. As it is also the start pose, no print is in view before the listeners are
        // attached.
        var away = new VellumarAR.Tracking.CameraPose(V(110, 40, 140), V(110, 0, 110));
        var desk = new VellumarAR.Tracking.SimulatedDeskOptions
        {
            Seed = 7,
            StartPose = away,
            Images = new List<VellumarAR.Tracking.DeskImage>
            {
                new("affresco", Print("affresco"), new System.Numerics.Vector2(-45, 0)),
                new("mosaico", Print("mosaico"), new System.Numerics.Vector2(45, 0)),
            },
        };
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        using var ar = new RealAr(app.T, desk);
        SceneObject.Destroy(LoadContentManager.Instance);
        var contents = app.T.Engine.BuildBatch(() => new SceneObject("Contents").AddComponent<FakeContentCatalogue>());
        app.RunUntil(() => app.Config.Configurations.Count == 2, what: "the applications");
        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(c => c.Nome == "Museo Demo"), null);
        app.T.Step();
        LoginController.Instance!.person.IsLogged = true;
        app.RunUntil(() => contents.Calls == 1, what: "the targets");

        var events = new List<string>();
        foreach (var h in SceneObject.FindObjectsOfType<TrackingHandler>())
        {
            var name = h.SceneObject.Name;
            h.OnTargetFound!.AddListener(() => events.Add(name + " found"));
            h.OnTargetLost!.AddListener(() => events.Add(name + " lost"));
        }
        // The listeners are on before this wait and the camera moves only after it, so the result
        // does not depend on how long the features take.
        app.RunUntil(() => ar.Engine.TargetsReady, what: "the targets' features");
        var over = (float x) => new VellumarAR.Tracking.CameraPose(V(x, 40, 30), V(x, 0, 0));
        // The camera glides to the next place and stays there until what should happen there has.
        var at = away;
        // The path reaches the new place after 0.5 s and holds it until 600 s, so the view stays
        // still however many frames recognition needs. Each expected text may be waited for only
        // once, because Contains is true at once for an event already in the list.
        void MoveTo(VellumarAR.Tracking.CameraPose to, string expected)
        {
            ar.Engine.Desk!.FollowPath(new VellumarAR.Tracking.CameraPath(new[] { (0.0, at), (0.5, to), (600.0, to) }));
            at = to;
            app.RunUntil(() => events.Contains(expected), 20, expected);
        }
        MoveTo(over(-45), "affresco found");
        MoveTo(away, "affresco lost");
        MoveTo(over(45), "mosaico found");
        MoveTo(away, "mosaico lost");
        // Distinct keeps first occurrences in order and the equal counts below rule out repeats,
        // so together the two checks demand exactly these four events in this order.
        Assert.Equal(new[] { "affresco found", "affresco lost", "mosaico found", "mosaico lost" }, events.Distinct().ToArray());
        Assert.Equal(events.Distinct().Count(), events.Count);
    }
}
