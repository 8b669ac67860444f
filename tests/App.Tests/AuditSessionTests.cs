/*
 * Exercises the audit feature from login to stored answers, mostly through a real AR engine and a
 * demo server, and partly on single pieces: checklist, outbox, texture loading, communication
 * manager. AuditRun holds the shared path: LogIn triggers a fetch, the fetch yields image targets,
 * Found opens a checklist, PressSend hands the answers over, and the server's tables and the
 * outbox folder show the outcome. Engine work belongs inside InEngine, which lends the test thread
 * the engine's context. A class's tests share one server and its database, so they add documents
 * under fresh marker names or compare counts with earlier values.
 */
using System.Numerics;
using KestrovaLib.Audit;
using KestrovaLib.Utils;
using VellumarAR.App;
using VellumarAR.Platform;
using static KestrovaLib.AuditData;

namespace VellumarAR.App.Tests;

/// <summary>Shared steps of the audit runs: the manager scene on the real AR engine, logged in to the demo server.</summary>
public abstract class AuditRun : IDisposable
{
    /// <summary>
    /// Belongs to the class fixture and outlives a single test, so Dispose leaves it alone; app and
    /// ar belong to the test and are replaced by Restart.
    /// </summary>
    protected readonly DemoServerFixture server;
    protected AppHarness app;
    protected RealAr ar;

    protected AuditRun(DemoServerFixture server, string? root = null)
    {
        this.server = server;
        (app, ar) = Start(root);
    }

    /// <summary>
    /// The engine's main-thread context is current only while a test body runs (<see cref="InEngine"/>): left
    /// installed between the constructor and the test, the runner's own continuations would wait on a loop
    /// that nobody pumps.
    /// </summary>
    protected (AppHarness, RealAr) Start(string? root)
    {
        // Read before the harness is built, so that the finally block puts back the runner's
        // context even when the wait below times out.
        var outer = SynchronizationContext.Current;
        var a = new AppHarness(new[] { server.ConfigurationServer }, root: root);
        try
        {
            var r = new RealAr(a.T);
            // LogIn searches this list for an application with a login, so the run is not handed
            // over until both entries have arrived.
            a.RunUntil(() => a.Config.Configurations.Count == 2, 40, what: "the applications");
            return (a, r);
        }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    /// <summary>
    /// Lends the engine's context to the body and takes it back even when an assertion throws. The
    /// app is read on entry, so a body that calls Restart depends on Restart to install the new
    /// engine's context.
    /// </summary>
    protected void InEngine(Action body)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(app.T.Engine.Context);
        try { body(); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    /// <summary>
    /// Ends the current app and starts another on the given data folder, as a user reopening it
    /// would. SceneObject references taken before the call belong to the old engine and must be
    /// looked up again.
    /// </summary>
    protected void Restart(string root)
    {
        ar.Dispose();
        app.Dispose();
        (app, ar) = Start(root);
        // Start has just put back the context it found on entry, which is not the new engine's.
        // Without this line the rest of the test body would run without the context that its
        // engine pumps.
        SynchronizationContext.SetSynchronizationContext(app.T.Engine.Context);
    }

    /// <summary>
    /// Same order as in Restart: the AR side goes first, while the harness it was built on still
    /// exists.
    /// </summary>
    public virtual void Dispose()
    {
        ar.Dispose();
        app.Dispose();
    }

    protected string Email => server.Server.Settings.DemoUser.Email;
    /// <summary>
    /// Looked up on every access instead of being stored, so after Restart it yields the new app's
    /// manager.
    /// </summary>
    protected AuditManager Audit => app.Find("AuditManager").GetComponent<AuditManager>()!;
    protected AuditJsonRenderer Renderer => SceneObject.FindObjectOfType<AuditJsonRenderer>(true)!;
    protected SceneObject Panel => Audit.objScrollView!;
    protected string Shown => ErrorManager.Instance!.output!.Content;
    /// <summary>
    /// Grows over the whole life of one harness, so callers compare it with an earlier reading and
    /// not with a fixed number.
    /// </summary>
    protected int Fetches => app.Count("Getting audit docs for ");

    protected void LogIn()
    {
        // Only the first login of an app run has to choose an application; a later LogIn in the
        // same run keeps the choice and just signs in again.
        if (app.Config.configuration == null)
        {
            app.Config.ChangeApplication(app.Config.Configurations.FindIndex(c => c.Login), null);
            app.T.Step();
        }
        var login = LoginController.Instance!;
        // Must be read before Login. On a second login IsLogged may still be true from the first,
        // so the count going from, say, 1 to 2 is what proves that this login reached the audit
        // hook. Equality also makes an unwanted extra fetch time out.
        int fetches = Fetches;
        login.Email!.Text = Email;
        login.Password!.Text = server.Server.Settings.DemoUser.Password;
        login.Login();
        app.RunUntil(() => login.person.IsLogged && Fetches == fetches + 1, 40, what: "the login and the audit hook");
    }

    /// <summary>Image targets made by the audit session (no marker database record), by name.</summary>
    protected List<SceneObject> AuditTargets() => app.T.Engine.AllObjects()
        .Where(o => o.GetComponent<TrackingHandler>() != null && o.GetComponent<DatabaseNameModel>() == null && !o.IsBeingDestroyed).ToList();

    /// <summary>
    /// Single throws when the name is missing and also when two targets carry it, so each use
    /// doubles as a check against duplicates.
    /// </summary>
    protected SceneObject Target(string name) => AuditTargets().Single(t => t.Name == name);

    /// <summary>What the AR engine does when the camera recognises the image.</summary>
    protected static void Found(SceneObject target) => target.GetComponent<TrackingHandler>()!.OnTargetFound!.Invoke();

    /// <summary>Lets earlier messages run out: a message's timer clears the line even over a later one.</summary>
    protected void QuietMessageLine() => app.T.Steps(100, 1.0 / 30);

    /// <summary>
    /// Answers are toggles, so the send block is the one child with a Button. Single fails if the
    /// button is missing or if one from an earlier document is still there.
    /// </summary>
    protected void PressSend() =>
        Renderer.Transform.Children.Select(c => c.SceneObject.GetComponentInChildren<Button>()).Single(b => b != null)!.OnClick.Invoke();

    /// <summary>
    /// Relies on titles being unique in the table; a second document with the same title makes
    /// Single throw.
    /// </summary>
    protected int DocumentId(string title) => Convert.ToInt32(server.Rows("SELECT id, title FROM audit_documents").Single(r => (string)r["title"]! == title)["id"]);

    protected List<string> Results(int id) => server.Rows($"SELECT result FROM audit_results WHERE document_id = {id}").Select(r => (string)r["result"]!).ToList();

    /// <summary>
    /// COUNT gives exactly one row even when nothing matches, so Single holds and a document never
    /// opened yields 0.
    /// </summary>
    protected long Starts(int id) => server.Rows($"SELECT COUNT(*) AS n FROM audit_starts WHERE document_id = {id}").Select(r => (long)r["n"]!).Single();

    /// <summary>
    /// A missing folder counts as nothing unsent. So does a plain file sitting at that path,
    /// because Directory.Exists is false for it.
    /// </summary>
    protected string[] Unsent() => Directory.Exists(Audit.Outbox.Folder) ? Directory.GetFiles(Audit.Outbox.Folder) : Array.Empty<string>();

    /// <summary>A marker image of the demo server's media under a new name; returns its media path.</summary>
    protected string CopyMarker(string mediaPath)
    {
        // The random part keeps this marker apart from those of other tests on the shared server.
        // The file name also becomes the target's name: "audit/t1a2b3c4d.png" is found later as
        // "t1a2b3c4d" through Name.
        var name = "audit/t" + Guid.NewGuid().ToString("N")[..8] + Path.GetExtension(mediaPath);
        File.Copy(Path.Combine(server.DataDir, "media", mediaPath), Path.Combine(server.DataDir, "media", name));
        return name;
    }

    /// <summary>
    /// Writes the bytes unchecked under the given extension, which is how a test can publish a
    /// picture that does not decode. The result is a media path like CopyMarker's.
    /// </summary>
    protected string AddMedia(byte[] bytes, string extension)
    {
        var name = "audit/t" + Guid.NewGuid().ToString("N")[..8] + extension;
        File.WriteAllBytes(Path.Combine(server.DataDir, "media", name), bytes);
        return name;
    }

    /// <summary>
    /// One question with two answers: toggles[0] is "Sì" and toggles[1] is "No".
    /// </summary>
    protected const string TwoAnswers = """[{"Text":"Tutto in ordine?","Type":"Domanda","Items":[{"Text":"Sì","Type":"Risposta"},{"Text":"No","Type":"Risposta"}]}]""";

    /// <summary>A document for the demo user on the demo server, with the given marker media paths.</summary>
    protected int AddDocument(string title, string content, params string[] markers)
    {
        // One above the highest id in use. Reading and inserting are separate statements, which
        // works because tests do not run in parallel.
        int id = 1 + server.Rows("SELECT MAX(id) AS m FROM audit_documents").Select(r => Convert.ToInt32(r["m"])).Single();
        // Marker paths are stored in one column, one path per line, so a path must not contain a
        // line break.
        server.Execute("INSERT INTO audit_documents (id, title, content, markers) VALUES ($id, $t, $c, $m)",
            ("$id", id), ("$t", title), ("$c", content), ("$m", string.Join("\n", markers)));
        // The assignment ties the document to the demo user. Both rows have to be in place before
        // LogIn, because the fetch happens with the login.
        server.Execute("INSERT INTO audit_assignments (document_id, email) VALUES ($d, $e)", ("$d", id), ("$e", Email));
        return id;
    }

    protected static string Name(string mediaPath) => Path.GetFileNameWithoutExtension(mediaPath);
}

public sealed class AuditSessionTests : AuditRun, IClassFixture<DemoServerFixture>
{
    public AuditSessionTests(DemoServerFixture server) : base(server) { }

    /// <summary>
    /// Depends on the demo data holding one document already done (audit_uscite) and one still open
    /// (audit_sala). Done documents get a target too, since the app has to recognise the image to
    /// say so.
    /// </summary>
    [Fact]
    public void TheDoneDocumentIsRefusedTheOtherOpensWithStartAndItsAnswersGoOutWithStop()
    {
        InEngine(() =>
        {
            LogIn();
            // Both names are awaited because each picture is downloaded on its own and either may
            // come last.
            app.RunUntil(() => AuditTargets().Any(t => t.Name == "audit_sala") && AuditTargets().Any(t => t.Name == "audit_uscite"), 40, what: "the audit targets");
            int sala = DocumentId("Ispezione sala espositiva");
            var camera = app.Find("ARCamera").Transform;
            foreach (var t in new[] { Target("audit_sala"), Target("audit_uscite") })
            {
                Assert.Same(camera, t.Transform.Parent);
                Assert.Equal(StatusFilter.TrackedOnly, t.GetComponent<TrackingHandler>()!.StatusFilter);
                Assert.Equal(20f, t.GetComponent<ImageTargetBehaviour>()!.PrintedWidth);
            }

            Found(Target("audit_uscite"));
            Assert.Equal(AuditManager.AlreadyDone, Shown);
            Assert.False(Panel.ActiveSelf);

            // Taken before the image is found, since opening the checklist is what posts the
            // start. Comparing with this value keeps the check valid whatever starts the table
            // already holds.
            long starts = Starts(sala);
            Found(Target("audit_sala"));
            Assert.True(Panel.ActiveSelf);
            Assert.Equal(sala, Audit.CurrentDocument!.id);
            Assert.Equal(3, Renderer.m_objLookup.Count);
            app.RunUntil(() => Starts(sala) == starts + 1, 40, what: "audit/start in the server's store");

            var lookup = Renderer.m_objLookup;
            // The answers to one question exclude each other: setting index 2 of the second
            // question clears index 0, so its result is "No". The third question is left alone on
            // purpose and goes out with an empty answer, which shows that a blank does not block
            // sending.
            lookup[0].toggles[0].toggle.IsOn = true;
            lookup[1].toggles[0].toggle.IsOn = true;
            lookup[1].toggles[2].toggle.IsOn = true;
            // Found again while open (the tracker flickers behind the panel): the choices stay.
            Found(Target("audit_sala"));
            Assert.True(lookup[1].toggles[2].toggle.IsOn);
            Assert.False(lookup[1].toggles[0].toggle.IsOn);
            var expected = """[{"q":"Le luci della sala sono tutte accese?","a":"Sì"},{"q":"Le didascalie delle opere sono leggibili?","a":"No"},{"q":"La temperatura della sala è","a":""}]""";
            Assert.Equal(expected, Renderer.GetResults());

            // The refusal shown earlier has to time out first; otherwise its timer could blank the
            // line just when the wait below looks for the Sent text.
            QuietMessageLine();
            // No engine step lies between the press and the next two checks, so closing the panel
            // and writing the file must both happen inside the click itself.
            PressSend();
            Assert.False(Panel.ActiveSelf);
            Assert.Single(Unsent()); // kept until the service has it
            app.RunUntil(() => Audit.Running == 0 && Shown == AuditManager.Sent, 40, what: "the accepted result");
            Assert.Equal(new[] { expected }, Results(sala));
            Assert.Empty(Unsent());
            // Still one more than before: finding the image again while the checklist was open did
            // not post a second start.
            Assert.Equal(starts + 1, Starts(sala));

            Found(Target("audit_sala"));
            Assert.Equal(AuditManager.AlreadyDone, Shown);
            Assert.False(Panel.ActiveSelf);
            // The session token must not show up in the log. The length test is needed because any
            // string contains the empty string, so with no session every line would match.
            Assert.DoesNotContain(app.T.Lines, l => LoginController.Instance!.person.Session.Length > 0 && l.Contains(LoginController.Instance.person.Session));
        });
    }

    [Fact]
    public void AnotherUsersFetchLeavesThePreviousUsersTargetsClosed()
    {
        InEngine(() =>
        {
            LogIn();
            // Waits for the end of the whole fetch as well as for the target, so that nothing from
            // the first user's fetch arrives after the second one has begun.
            app.RunUntil(() => AuditTargets().Any(t => t.Name == "audit_sala") && app.Count("Got all audit data") == 1, 40, "the audit targets");
            // Refused by the service (the session is the demo user's), but the documents on hand are no longer this user's.
            Audit.GetAuditDocs(server.Server.BaseAddress.ToString(), "altro.utente@example.com");
            app.RunUntil(() => app.Count("Got async exception: ") == 1, 40, what: "the refused fetch");
            // The first user's target object is still in the scene; what has gone is the document
            // behind it, so finding the image must open nothing.
            Found(Target("audit_sala"));
            Assert.False(Panel.ActiveSelf);
            Assert.Null(Audit.CurrentDocument);
            Assert.Empty(Audit.DocumentsDone);
        });
    }
}

/// <summary>Targets from several, large and broken pictures.</summary>
public sealed class AuditTargetTests : AuditRun, IClassFixture<DemoServerFixture>
{
    public AuditTargetTests(DemoServerFixture server) : base(server) { }

    [Fact]
    public void TwoImagesOpenTheSameDocumentABigImageIsScaledAndASecondLoginAddsNoTarget()
    {
        InEngine(() =>
        {
            var first = CopyMarker("audit/audit_sala.png");
            var second = CopyMarker("audit/audit_uscite.png");
            // Enlarged to a 4:3 picture big enough to make the app scale it down, which the logged
            // size further on confirms.
            var big = Texture2D.LoadImage(File.ReadAllBytes(Path.Combine(server.DataDir, "media", "audit", "audit_sala.png"))).Resized(4000, 3000);
            var large = AddMedia(big.EncodeToJPG(85), ".jpg");
            var broken = AddMedia("not an image at all"u8.ToArray(), ".png");
            int two = AddDocument("Due immagini", TwoAnswers, first, second);
            // Pairs a good picture with a broken one in the same document, so the test also shows
            // that the refusal of one does not cost the document its other target.
            int grande = AddDocument("Immagine grande", TwoAnswers, large, broken);

            LogIn();
            // The broken picture's refusal comes from its own download, which may end after the others.
            app.RunUntil(() => new[] { first, second, large }.All(m => AuditTargets().Any(t => t.Name == Name(m))) && app.Count("Got all audit data") == 1
                && app.T.Errors.ToArray().Any(e => e.Contains("is not a usable image")), 30, "the audit targets and the refused picture");
            // A few more steps give a target wrongly made from the broken picture the chance to
            // appear before its absence is checked.
            app.T.Steps(3);
            Assert.DoesNotContain(AuditTargets(), t => t.Name == Name(broken));

            Found(Target(Name(first)));
            Assert.Equal(two, Audit.CurrentDocument!.id);
            // Closing without sending leaves the document open, so the second image can bring it
            // up again instead of being told that it is done.
            Audit.ClosePanel();
            Assert.False(Panel.ActiveSelf);
            Found(Target(Name(second)));
            Assert.Equal(two, Audit.CurrentDocument!.id);
            Assert.Equal("Due immagini", Audit.Title!.Content);

            // The ratio survives the scaling: 4000 x 3000 is 4:3, and 2028 x 3/4 is 1521.
            Assert.Contains("Image resize: 2028 x 1521", app.T.Lines);
            var behaviour = Target(Name(large)).GetComponent<ImageTargetBehaviour>()!;
            // The height follows from the picture's ratio: a printed width of 20, as the session
            // test checks, times 1521/2028 gives 15.
            Assert.Equal(15f, behaviour.PrintedHeight, 2);
            Found(Target(Name(large)));
            Assert.Equal(grande, Audit.CurrentDocument!.id);

            // Names are sorted but not made distinct, so a second target for the same picture
            // would show up as a repeated name and a longer list.
            var before = AuditTargets().Select(t => t.Name).Order().ToArray();
            LogIn();
            app.RunUntil(() => app.Count("Got all audit data") == 2, 40, "the second fetch");
            app.T.Steps(5);
            Assert.Equal(before, AuditTargets().Select(t => t.Name).Order().ToArray());
        });
    }
}

/// <summary>Results the service refused, kept on disk or in memory and sent again.</summary>
public sealed class AuditResendTests : AuditRun, IClassFixture<DemoServerFixture>
{
    public AuditResendTests(DemoServerFixture server) : base(server) { }

    /// <summary>
    /// Covers two app runs on one data folder: in the first the service refuses the answers and
    /// they stay in a file, in the second a fresh login sends them and the file disappears.
    /// </summary>
    [Fact]
    public void ARefusedStopKeepsTheResultOnDiskSaysSoAndTheNextStartSendsIt()
    {
        InEngine(() =>
        {
            var marker = CopyMarker("audit/audit_sala.png");
            int id = AddDocument("Invio rifiutato", TwoAnswers, marker);
            var root = Path.Combine(Path.GetTempPath(), "vellumar-audit-" + Guid.NewGuid().ToString("N"));
            try
            {
                Restart(root); // a data folder that outlives the run
                LogIn();
                app.RunUntil(() => AuditTargets().Any(t => t.Name == Name(marker)), 40, "the target");
                Found(Target(Name(marker)));
                // Running must reach 0 before the session is spoilt below, otherwise the start
                // request could be refused as well and the test would no longer isolate the stop.
                app.RunUntil(() => Starts(id) == 1 && Audit.Running == 0, 40, what: "audit/start");
                Renderer.m_objLookup[0].toggles[1].toggle.IsOn = true;
                var expected = Renderer.GetResults();

                // The session has ended (expired, revoked): the service refuses the answers.
                AuditCommManager.Instance.Api.SetSessionToken("a-session-that-ended");
                QuietMessageLine();
                PressSend();
                app.RunUntil(() => Audit.Running == 0 && Shown == AuditManager.NotSent, 40, what: "the refused stop");
                Assert.Empty(Results(id));
                var file = Assert.Single(Unsent());
                Assert.Contains(expected.Replace("\"", "\\u0022"), File.ReadAllText(file).Replace("\\\"", "\\u0022"));
                Assert.DoesNotContain(Email, Path.GetFileName(file));
                Found(Target(Name(marker)));
                // A document whose answers were refused still counts as done on this device, so it
                // cannot be filled in twice while the result waits.
                Assert.Equal(AuditManager.AlreadyDone, Shown);

                // Next start of the app on the same data folder: logged in again, the result goes out and the file goes.
                Restart(root);
                LogIn();
                // One row together with an empty folder means that the result went out once and
                // that its file was removed afterwards.
                app.RunUntil(() => Results(id).Count == 1 && Unsent().Length == 0 && Audit.Running == 0, 40, what: "the resend");
                Assert.Equal(new[] { expected }, Results(id));
                Assert.Contains(id, Audit.DocumentsDone);
                app.RunUntil(() => AuditTargets().Any(t => t.Name == Name(marker)), 40, "the target after the restart");
                Found(Target(Name(marker)));
                Assert.Equal(AuditManager.AlreadyDone, Shown);
            }
            finally
            {
                // Cleanup must not hide the test's own outcome. The app is still running on this
                // folder, so a file may be in use; a folder that is already missing also raises an
                // IOException and is ignored.
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        });
    }

    /// <summary>
    /// Stays within one app run and never calls Restart, because the only copy of the result is in
    /// memory and would go with the app.
    /// </summary>
    [Fact]
    public void AResultTheDiskWillNotTakeIsStillSentAgainAtTheNextLoginOfTheRun()
    {
        InEngine(() =>
        {
            var marker = CopyMarker("audit/audit_uscite.png");
            int id = AddDocument("Disco pieno", TwoAnswers, marker);
            LogIn();
            app.RunUntil(() => AuditTargets().Any(t => t.Name == Name(marker)), 40, "the target");
            // Something that is not a folder where the results go: every write there fails.
            File.WriteAllText(Audit.Outbox.Folder, "");
            Found(Target(Name(marker)));
            app.RunUntil(() => Starts(id) == 1 && Audit.Running == 0, 40, what: "audit/start");
            Renderer.m_objLookup[0].toggles[0].toggle.IsOn = true;
            var expected = Renderer.GetResults();
            AuditCommManager.Instance.Api.SetSessionToken("a-session-that-ended");
            QuietMessageLine();
            PressSend();
            app.RunUntil(() => Audit.Running == 0 && Shown == AuditManager.NotSent, 40, what: "the refused stop");
            // The message line says the same as for a result kept on disk; only this logged error
            // tells the two cases apart.
            Assert.Contains(app.T.Errors, e => e.Contains("not kept on disk"));
            Assert.Empty(Results(id));

            // Signing in again replaces the spoilt session token and also sets off the resend.
            LogIn();
            app.RunUntil(() => Results(id).Count == 1 && Audit.Running == 0, 40, what: "the resend from memory");
            Assert.Equal(new[] { expected }, Results(id));
            File.Delete(Audit.Outbox.Folder);
        });
    }
}

public sealed class AuditFetchFailureTests : AuditRun, IClassFixture<DemoServerFixture>
{
    public AuditFetchFailureTests(DemoServerFixture server) : base(server) { }

    /// <summary>
    /// An empty url stands for the demo server's own address, which is known only at run time and
    /// so cannot be an attribute argument. A null token leaves the session empty.
    /// </summary>
    [Theory]
    [InlineData("unreachable", "http://127.0.0.1:9/", null)]
    [InlineData("session refused", "", "not-a-session-of-this-user")]
    public void AFetchThatFailsLogsOneLineMakesNoTargetAndTheNextLoginWorks(string why, string url, string? token)
    {
        InEngine(() =>
        {
            var address = url.Length > 0 ? url : server.Server.BaseAddress.ToString();
            // Sets the session by hand and calls the fetch directly, bypassing the login, so the
            // failure comes from the fetch alone.
            LoginController.Instance!.person.Session = token ?? "";
            Audit.GetAuditDocs(address, Email);
            app.RunUntil(() => app.Count("Got async exception: ") == 1, 40, what: why);
            // Keeps the engine going after the first error so that a repeated log line or a late
            // target would be caught.
            app.T.Steps(30);
            Assert.Equal(1, app.Count("Got async exception: "));
            Assert.Empty(AuditTargets());
            Assert.False(Panel.ActiveSelf);

            LogIn();
            app.RunUntil(() => app.Count("Got all audit data") == 1 && AuditTargets().Any(t => t.Name == "audit_sala"), 40, "audits after a good login");
            // The count runs from the start of the app, so a total of still 1 means the good login
            // added no failure.
            Assert.Equal(1, app.Count("Got async exception: "));
        });
    }
}

/// <summary>The checklist renderer and panel on their own (no server).</summary>
public sealed class AuditChecklistTests : IDisposable
{
    readonly AppHarness app;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the runner's context from
    /// before the harness existed.
    /// </summary>
    readonly SynchronizationContext? outer = SynchronizationContext.Current;

    public AuditChecklistTests()
    {
        app = new AppHarness(Array.Empty<ConfigurationItem>());
        SynchronizationContext.SetSynchronizationContext(outer); // current only inside a test body
    }

    public void Dispose() => app.Dispose();

    void InEngine(Action body)
    {
        SynchronizationContext.SetSynchronizationContext(app.T.Engine.Context);
        try { body(); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    AuditJsonRenderer Renderer => SceneObject.FindObjectOfType<AuditJsonRenderer>(true)!;
    AuditManager Audit => app.Find("AuditManager").GetComponent<AuditManager>()!;

    static Document Doc(int id, params Item[] items) => new() { id = id, title = "Doc " + id, items = items.ToList() };
    static Question Q(string text, params string[] answers) => new(text, answers.Select(a => new Answer(a)).ToList());

    /// <summary>
    /// Blocks in child order, which the tests take as top to bottom with the send button last.
    /// Blocks of the previous document can linger until the engine removes them, hence the test for
    /// objects being destroyed.
    /// </summary>
    List<SceneObject> Blocks() => Renderer.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && !o.IsBeingDestroyed).ToList();

    [Fact]
    public void RenderingAndResults()
    {
        InEngine(() =>
        {
            var r = Renderer;
            // RenderDocument is called directly here, without DocumentTracked, so the panel has to
            // be opened by hand.
            Audit.objScrollView!.SetActive(true);
            r.RenderDocument(Doc(1));
            Assert.Equal("[]", r.GetResults());
            Assert.NotNull(Assert.Single(Blocks()).GetComponentInChildren<Button>());

            // A document after another: only its own blocks and questions; a top-level answer renders nothing.
            r.RenderDocument(Doc(2, Q("Uguale", "a", "b"), new Note("nota"), new Answer("sola"), Q("Uguale", "c"), Q("Vuota")));
            app.T.Step();
            Assert.Equal(5, Blocks().Count); // three questions, a note, the send button
            // Two questions with the same text stay two entries, so answers are kept by position
            // and not by wording. A question without answers is still reported, with an empty one.
            Assert.Equal("""[{"q":"Uguale","a":""},{"q":"Uguale","a":""},{"q":"Vuota","a":""}]""", r.GetResults());

            var first = r.m_objLookup[0].toggles;
            first[0].toggle.IsOn = true;
            first[1].toggle.IsOn = true;
            Assert.False(first[0].toggle.IsOn);
            r.m_objLookup[1].toggles[0].toggle.IsOn = true;
            Assert.Equal("""[{"q":"Uguale","a":"b"},{"q":"Uguale","a":"c"},{"q":"Vuota","a":""}]""", r.GetResults());

            // Hostile texts come back as exactly the same strings through a JSON reader.
            var nasty = "Il \"cartello\" \\ dice:\nuscita\r\t\u0001 <b>&</b>";
            r.RenderDocument(Doc(3, Q(nasty, nasty + "?")));
            r.m_objLookup[0].toggles[0].toggle.IsOn = true;
            var text = r.GetResults();
            // A raw line break would mean that the text had not been escaped, as JSON does not
            // allow one inside a string.
            Assert.DoesNotContain('\n', text);
            Assert.Contains("\\\"cartello\\\"", text);
            // Reading the text back with an independent parser checks the meaning, whichever
            // escapes the writer chose for the control characters.
            var back = System.Text.Json.JsonSerializer.Deserialize<List<Dictionary<string, string>>>(text)!;
            Assert.Equal(nasty, back[0]["q"]);
            Assert.Equal(nasty + "?", back[0]["a"]);
        });
    }

    [Fact]
    public void TheSendButtonRaisesTheResultAndTheSessionClosesThePanel()
    {
        InEngine(() =>
        {
            var sent = new List<string>();
            // Listens alongside the app's own handler, so the same press gives the test the text
            // and lets the manager close the panel.
            Renderer.onSendPressed.AddListener(sent.Add);
            Audit.DocumentTracked(Doc(9, Q("Pronto?", "Sì")));
            Assert.True(Audit.objScrollView!.ActiveSelf);
            Renderer.m_objLookup[0].toggles[0].toggle.IsOn = true;
            Blocks().Last().GetComponentInChildren<Button>()!.OnClick.Invoke();
            Assert.Equal(new[] { """[{"q":"Pronto?","a":"Sì"}]""" }, sent);
            Assert.False(Audit.objScrollView.ActiveSelf);
            Assert.Contains(9, Audit.DocumentsDone);

            // Logged out with a checklist open: it closes, so it cannot be sent under the next user's name.
            Audit.DocumentTracked(Doc(10, Q("Di chi?", "Mio")));
            // The panel is seen open after a step without any login, which shows that its closing
            // below comes from DeleteSession and not from the mere lack of a user.
            app.T.Step();
            Assert.True(Audit.objScrollView.ActiveSelf);
            LoginController.Instance!.DeleteSession(false);
            app.T.Step();
            Assert.False(Audit.objScrollView.ActiveSelf);
            Assert.Null(Audit.CurrentDocument);
        });
    }

    /// <summary>
    /// Two upright sizes and one wide one: the narrow window forces text to wrap, the low one
    /// leaves little height, and the wide one tests the panel's maximum width.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void TheChecklistFitsItsPanelWithoutOverlapAtAnyWindowSize(int width, int height)
    {
        InEngine(() =>
        {
            var longText = "Le didascalie delle opere esposte nella sala principale sono leggibili da una distanza di almeno due metri?";
            Audit.DocumentTracked(Doc(4, Q("Le luci sono accese?", "Sì", "No"), new Note("Segnala eventuali danni al personale di sala."),
                Q(longText, "Sì", "In parte", "No, non sono leggibili da nessuna posizione della sala")));
            Input.Feed(new InputFrame { ScreenWidth = width, ScreenHeight = height });
            // Gives the layout a few steps to settle at the new window size before anything is
            // measured.
            app.T.Steps(3);

            var panel = Audit.objScrollView!.Rect();
            var content = Renderer.Rect();
            var blocks = Blocks();
            Assert.Equal(4, blocks.Count);
            // Y grows upwards, so each block's top may not lie above the bottom of the one before.
            // The largest float lets the first block pass. With a previous bottom of 400, a top of
            // 400.4 is within the half-unit tolerance and 400.6 is an overlap.
            float previousBottom = float.MaxValue;
            foreach (var b in blocks)
            {
                var (top, bottom, left, right) = Edges(b.Rect());
                Assert.True(top <= previousBottom + 0.5f, $"{b.Name} overlaps the block above at {width}x{height}");
                Assert.True(left >= Edges(content).left - 0.5f && right <= Edges(content).right + 0.5f, $"{b.Name} is wider than the list");
                Assert.True(bottom < top, $"{b.Name} has no height");
                previousBottom = bottom;
                var text = b.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
                if (text != null) Assert.True(text.Rect().Size.Y + 0.5f >= text.PreferredHeight, $"{b.Name}'s text is cut at {width}x{height}");
            }
            // Drawn under the session controls and the message line, so neither is ever hidden by it.
            var siblings = panel.Parent!.Children.ToList();
            // Later siblings are drawn over earlier ones, so the panel needs the lower index.
            // FindIndex gives -1 for a missing name, which makes the check fail instead of passing
            // unnoticed.
            Assert.True(siblings.IndexOf(panel) < siblings.FindIndex(c => c.SceneObject.Name == "SessionHud"));
            Assert.True(siblings.IndexOf(panel) < siblings.FindIndex(c => c.SceneObject.Name == "MessageLine"));
            // The panel stays clear of the top buttons and of the menu corner, and never wider than a phone.
            var canvas = UiSpace.CanvasOf(panel)!.Rect();
            Assert.True(panel.Size.X <= ChecklistLayout.MaxWidth + 0.5f && panel.Size.X > 300, $"panel width {panel.Size.X}");
            // Margins in canvas units: at least 90 free at the top and 100 at the bottom.
            Assert.True(Edges(panel).top <= Edges(canvas).top - 90 && Edges(panel).bottom >= Edges(canvas).bottom + 100);
        });
    }

    /// <summary>
    /// Takes the smallest and largest coordinates over the four corners, so the result does not
    /// depend on the order in which they are delivered.
    /// </summary>
    static (float top, float bottom, float left, float right) Edges(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in c) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); }
        return (maxY, minY, minX, maxX);
    }

    [Fact]
    public void ImageBytesBecomeATextureOfTheirSizeAndGarbageStaysOneByOne()
    {
        InEngine(() =>
        {
            var png = new Texture2D(300, 200);
            png.Fill(new Rgba32(10, 200, 30));
            var t = Textures.ByteArrayToTexture2D(png.EncodeToPNG());
            Assert.Equal((300, 200), (t.Width, t.Height));
            // PNG is lossless, so the colour has to come back exactly and no tolerance is needed.
            Assert.Equal(new Rgba32(10, 200, 30), t.GetPixel(150, 100));
            // Bytes that are no picture, such as an error page, must yield a 1 x 1 texture and not
            // an exception; callers can recognise the failure by that size.
            var bad = Textures.ByteArrayToTexture2D("<html>404</html>"u8.ToArray());
            Assert.Equal((1, 1), (bad.Width, bad.Height));
        });
    }
}

public sealed class AuditOutboxTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vellumar-outbox-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// If the folder was never created, the delete raises DirectoryNotFoundException, which is an
    /// IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    [Fact]
    public void ResultsAreKeptPerUserAndDocumentAndABadFileIsSkippedNotLost()
    {
        var box = new AuditOutbox(folder);
        // Saved with a trailing slash and capitals in the address; the next save has neither and
        // must still land on the same entry.
        box.Save("http://s/", "Demo@Example.com", 1, "[{\"q\":\"a\",\"a\":\"b\"}]");
        var newer = box.Save("http://s", "demo@example.com", 1, "[\"newer\"]"); // same user and document: replaced whole
        box.Save("http://s/", "altro@example.com", 1, "[]");
        box.Save("http://s/", "demo@example.com", 2, "[]");
        // Derived from a real file name by swapping only the document number, so the rest still
        // matches the demo user and Pending has to open it. The cut-off JSON must then cost that
        // one entry and not the others.
        File.WriteAllText(newer.File.Replace("scheda-1-", "scheda-99-"), "{ troncato");
        File.WriteAllText(Path.Combine(folder, "scheda-5-x.json.1234.tmp"), "{}"); // an interrupted write

        // Made only to collect the errors that Pending logs, and disposed in the finally block so
        // that no engine is left over for the next test.
        var t = new VellumarAR.Platform.Tests.TestEngine();
        try
        {
            var mine = box.Pending("http://s/", "demo@example.com");
            // Neither 99 (unreadable) nor 5 (an unfinished temporary file) may appear. The ids are
            // sorted because the order of the entries is not part of what is being tested.
            Assert.Equal(new[] { 1, 2 }, mine.Select(e => e.SchedaId).Order());
            Assert.Equal("[\"newer\"]", mine.Single(e => e.SchedaId == 1).Result);
            Assert.Contains(t.Errors, e => e.Contains("scheda-99-") && e.Contains("cannot be read"));
            Assert.Single(box.Pending("http://s/", "altro@example.com"));
            Assert.Empty(box.Pending("http://other/", "demo@example.com"));
            box.Remove(mine[0]);
            Assert.Single(box.Pending("http://s/", "demo@example.com"));
            Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains("example", StringComparison.OrdinalIgnoreCase));
        }
        finally { t.Dispose(); }
    }
}

/// <summary>The communication manager's callbacks against the demo server, on the engine's main thread.</summary>
public sealed class AuditCommManagerTests : AuditRun, IClassFixture<DemoServerFixture>
{
    public AuditCommManagerTests(DemoServerFixture server) : base(server) { }

    [Fact]
    public void MarkersReachTheMainThreadOncePerImageAndDocumentAndFailuresReachOnError()
    {
        InEngine(() =>
        {
            LogIn();
            int main = Environment.CurrentManagedThreadId;
            // A separate dispatcher and manager keep the app's own callbacks out of the way:
            // queued actions run only when the wait loop below calls RunIfAny.
            var dispatcher = new KestrovaLib.Threading.ActionDispatcher();
            var comm = new AuditCommManager();
            comm.SetActionDispatcher(dispatcher);
            string Media(string path) => server.Server.BaseAddress + "media/" + path;
            // The two documents share audit_uscite.png, so there are three different pictures but
            // four hand-overs, one for each pairing of document and picture.
            var a = new Document { id = 101, markers = { Media("audit/audit_sala.png"), Media("audit/audit_uscite.png") } };
            var b = new Document { id = 102, markers = { Media("audit/audit_uscite.png"), Media("markers/affresco.png") } };

            var each = new List<(int doc, string file, int thread, int bytes)>();
            int finished = 0;
            Exception? error = null;
            var task = comm.DownloadAllMarkers(new List<Document> { a, b },
                (item, bytes) => each.Add((item.document.id, Path.GetFileName(item.address.AbsolutePath), Environment.CurrentManagedThreadId, bytes.Length)),
                () => finished++, e => error = e);
            // Pumps the dispatcher from the test's own thread, which is why the callbacks can be
            // checked against its id. A completed task alone is not enough, as hand-overs may
            // still be queued.
            app.RunUntil(() => { dispatcher.RunIfAny(); return task.IsCompleted && each.Count == 4; }, 40, what: "four markers");
            Assert.Null(error);
            Assert.Equal(1, finished);
            Assert.All(each, e => Assert.Equal(main, e.thread));
            // Rules out an empty body or a short error text being passed on as a picture.
            Assert.All(each, e => Assert.True(e.bytes > 1000));
            // Downloads may end in any order; sorting the pairs by document and then by file makes
            // the comparison stable.
            Assert.Equal(new[] { (101, "audit_sala.png"), (101, "audit_uscite.png"), (102, "affresco.png"), (102, "audit_uscite.png") },
                each.Select(e => (e.doc, e.file)).Order().ToArray());

            // No dispatcher: every image's hand-over fails, and onError hears of it once all have ended.
            var bare = new AuditCommManager();
            finished = 0;
            var failed = bare.DownloadAllMarkers(new List<Document> { a }, (_, _) => { }, () => finished++, e => error = e);
            app.RunUntil(() => failed.IsCompleted, 40, what: "the downloads without a dispatcher");
            Assert.Equal("Dispatcher not set", Assert.IsType<InvalidOperationException>(error).Message);
            // The finished callback is kept for a run without failures; here only onError is
            // called.
            Assert.Equal(0, finished);

            // The service unreachable: a network error, no documents.
            comm.Api.SetCredentials("http://127.0.0.1:9/", "", "");
            List<Document>? got = null;
            // Cleared because it still holds the dispatcher failure, which would otherwise be
            // mistaken for this fetch's result.
            error = null;
            var fetch = comm.DownloadDocumentsAsync(Email, d => got = d, e => error = e);
            app.RunUntil(() => fetch.IsCompleted, 40, what: "the unreachable fetch");
            Assert.Equal("Networking error", Assert.IsType<KestrovaLib.KestrovaNetworkException>(error).Message);
            Assert.Null(got);
            // The failure travels through the callback alone: the task itself ends normally, so
            // awaiting it does not throw.
            Assert.True(fetch.IsCompletedSuccessfully);
        });
    }
}
