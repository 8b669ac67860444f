/*
 * Tests the routines of Downloader with real requests to DownloadTestServer: posts and text gets
 * that hand over a body, and file transfers that drive a progress view. DownloadRig, which the
 * DownloadManager tests use too, supplies the engine, its folders and the frame loop. The routines
 * are started on a separate RoutineHost, so a test can stop the caller while the downloader and
 * its request carry on.
 */
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

/// <summary>An engine with its own folders, and a wait that steps frames while real requests run.</summary>
public sealed class DownloadRig : IDisposable
{
    public readonly TestEngine T = new();
    /// <summary>
    /// A random folder for each rig, so files left by one test are never found by another.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "vellumar-dl-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// AppFolders is static, so its paths follow the rig made last. The engine in T already exists
    /// here, since field initialisers run before the constructor's body.
    /// </summary>
    public DownloadRig() => AppFolders.UseRoot(Root);

    public void RunUntil(Func<bool> done, double seconds = 15, string what = "a condition")
    {
        // The limit is in real time, while each turn adds 1/30 s of engine time, so engine time
        // can run well ahead of the clock. A condition that already holds steps no frame at all.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + "\n" + string.Join("\n", T.Lines.TakeLast(15)));
            T.Step(1.0 / 30);
            // Gives the request and server threads a moment, as the loop would otherwise spin
            // without rest.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        T.Dispose();
        // Removing the folder is best effort. The caught IOException also covers a folder that was
        // never created, as DirectoryNotFoundException derives from it.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A component that only runs routines for a test.</summary>
public sealed class RoutineHost : Component { }

public class DownloaderTests : IClassFixture<DownloadTestServer>, IDisposable
{
    readonly DownloadTestServer server;
    readonly DownloadRig rig = new();
    readonly Downloader downloader;
    readonly RoutineHost host;
    readonly SceneObject view;

    public DownloaderTests(DownloadTestServer server)
    {
        this.server = server;
        (downloader, host, view) = rig.T.Engine.BuildBatch(() =>
        {
            var v = new SceneObject("ProgressBar");
            var bar = v.AddComponent<ProgressBar>();
            // The view starts hidden, so a test that finds it active knows that a transfer
            // switched it on.
            v.SetActive(false);
            var d = new SceneObject("Downloader").AddComponent<Downloader>(x => x.progressBar = bar);
            var h = new SceneObject("Host").AddComponent<RoutineHost>();
            return (d, h, v);
        });
    }

    public void Dispose() => rig.Dispose();

    static WebForm Form()
    {
        var f = new WebForm();
        f.AddField("a", "1");
        return f;
    }

    [Fact]
    public void PostDownloadWritesAnAbsoluteNameWhereItSaysAndARelativeOneInTheCache()
    {
        var url = server.Serve("/post/reply", "{\"ok\":1}");
        var absolute = Path.Combine(AppFolders.PersistentDataPath, "reply.asset");
        var got = new List<string>();
        var r1 = host.StartRoutine(downloader.PostDownload(absolute, url, Form(), got.Add, (_, e) => got.Add("error " + e)));
        // The name has a folder in it that the test does not create, yet the file is found there
        // below, under the cache folder.
        var r2 = host.StartRoutine(downloader.PostDownload("sub/reply.txt", url, Form(), got.Add, null));
        rig.RunUntil(() => r1.IsDone && r2.IsDone);
        Assert.Equal(new[] { "{\"ok\":1}", "{\"ok\":1}" }, got);
        Assert.Equal("{\"ok\":1}", File.ReadAllText(absolute));
        Assert.True(File.Exists(Path.Combine(AppFolders.TemporaryCachePath, "sub", "reply.txt")));
        Assert.False(File.Exists(Path.Combine(AppFolders.TemporaryCachePath, "reply.asset")));
        Assert.Contains("Downloader => PostDownload : " + url, rig.T.Lines);
        Assert.Contains("Chiamando: " + url + "...", rig.T.Lines);
    }

    [Fact]
    public void AStaleBodyIsDeletedFirstSoAFailureNeverHandsItToDone()
    {
        var url = server.Serve("/post/refused", "chiavi non valide", 403);
        var file = Path.Combine(AppFolders.PersistentDataPath, "stale.asset");
        File.WriteAllText(file, "OLD BODY");

        // No error callback: Done gets what the failed request received, never the old file.
        var got = new List<string>();
        // StartRoutine runs the routine's first part at once, which is why the file can be checked
        // before any frame is stepped.
        var r = host.StartRoutine(downloader.PostDownload(file, url, Form(), got.Add, null));
        Assert.False(File.Exists(file)); // gone before the request was even sent
        rig.RunUntil(() => r.IsDone);
        // With no error callback, done receives the body of the 403 reply.
        Assert.Equal(new[] { "chiavi non valide" }, got);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void AnHttpErrorWithAnErrorCallbackCallsOnlyIt()
    {
        var missing = server.Url("/nothing/here.json");
        var calls = new List<string>();
        var post = host.StartRoutine(downloader.PostDownload("p.json", missing, Form(), t => calls.Add("post done"), (u, e) => calls.Add("post error " + u + " " + e)));
        var get = host.StartRoutine(downloader.GetDownload("g.json", missing, t => calls.Add("get done"), (u, e) => calls.Add("get error " + e)));
        rig.RunUntil(() => post.IsDone && get.IsDone);
        // Both callbacks of both routines write into this list, so two entries, each an error,
        // show that done was not called as well.
        Assert.Equal(2, calls.Count);
        Assert.Contains("post error " + missing + " HTTP/1.1 404 Not Found", calls);
        Assert.Contains("get error HTTP/1.1 404 Not Found", calls);
    }

    [Fact]
    public void TextGetHandsTheBodyToDoneAndAFailedOneWithoutErrorCallbackOnlyACompleteBody()
    {
        // The body starts with a byte-order mark, which must be gone from the text handed to done.
        var url = server.Serve("/quiz.json", "\uFEFF{\"q\":\"è\"}");
        var got = new List<string>();
        var ok = host.StartRoutine(downloader.GetDownload("quiz.json", url, got.Add, null));
        var notFound = host.StartRoutine(downloader.GetDownload("x.json", server.Url("/no.json"), got.Add, null));
        var refused = host.StartRoutine(downloader.GetDownload("y.json", "http://127.0.0.1:1/none", got.Add, null));
        rig.RunUntil(() => ok.IsDone && notFound.IsDone && refused.IsDone);
        // The byte-order mark is honoured; the 404 page arrived whole; the refused connection gave nothing.
        Assert.Equal(new[] { "{\"q\":\"è\"}", "not here" }.Order(), got.Order());
    }

    [Fact]
    public void TwoFileTransfersReportTheirOwnUrlBytesAndFileAndTheViewEndsHidden()
    {
        var a = server.Serve("/files/a.bin", new byte[1234]);
        var b = server.Serve("/files/b.bin", new byte[77]);
        var fa = Path.Combine(rig.Root, "a.asset");
        var fb = Path.Combine(rig.Root, "b.asset");
        var parentA = new SceneObject("A").Transform;
        var parentB = new SceneObject("B").Transform;
        var totals = new List<(string, float)>();
        var done = new List<(Transform, string, string)>();
        var ra = host.StartRoutine(downloader.GetDownload(parentA, fa, a, (u, n) => totals.Add((u, n)), (u, e) => Assert.Fail(e), (p, u, f) => done.Add((p, u, f))));
        // The view shows as soon as the routine starts, before the first frame.
        Assert.True(view.ActiveSelf);
        var rb = host.StartRoutine(downloader.GetDownload(parentB, fb, b, (u, n) => totals.Add((u, n)), (u, e) => Assert.Fail(e), (p, u, f) => done.Add((p, u, f))));
        rig.RunUntil(() => ra.IsDone && rb.IsDone);
        // Each total arrives with its own address, 1234 bytes for a.bin and 77 for b.bin, although
        // the two transfers overlap. Sorting by address removes the order in which they end.
        Assert.Equal(new[] { (a, 1234f), (b, 77f) }.OrderBy(x => x.Item1), totals.OrderBy(x => x.Item1));
        Assert.Contains((parentA, a, fa), done);
        Assert.Contains((parentB, b, fb), done);
        Assert.Equal(1234, new FileInfo(fa).Length);
        Assert.False(view.ActiveSelf);

        // After an error too.
        var errors = new List<string>();
        var rc = host.StartRoutine(downloader.GetDownload(parentA, Path.Combine(rig.Root, "c.asset"), server.Url("/files/none.bin"), null, (u, e) => errors.Add(u), (p, u, f) => Assert.Fail("done")));
        Assert.True(view.ActiveSelf);
        rig.RunUntil(() => rc.IsDone);
        Assert.Equal(new[] { server.Url("/files/none.bin") }, errors);
        Assert.False(view.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(rig.Root, "c.asset")));
    }

    [Fact]
    public void AStoppedCallerHearsNothing()
    {
        var url = server.Serve("/slow/body.txt", "late");
        server.Hold("/slow/body.txt");
        var got = new List<string>();
        var r = host.StartRoutine(downloader.PostDownload("late.txt", url, Form(), got.Add, (u, e) => got.Add(e)));
        // One frame passes with the reply held, so the request is on its way when its caller is
        // stopped.
        rig.T.Step();
        host.StopAllRoutines();
        server.Release("/slow/body.txt");
        // The downloader keeps its latest request in www, so the end of the transfer can be
        // watched although the routine that began it is gone.
        rig.RunUntil(() => downloader.www!.IsDone);
        // A few frames more, in which a late callback would still have the chance to arrive.
        rig.T.Steps(3);
        Assert.Empty(got);
    }

    [Fact]
    public void TheProgressViewShowsItsCounterWhileTheCountsDiffer()
    {
        var bar = view.GetComponent<ProgressBar>()!;
        var text = new SceneObject("Counter").AddComponent<Text>();
        bar.Message = text;
        view.SetActive(true);
        // The two counts differ, 2 against 5, and the next frame writes them to the text as "2 /
        // 5".
        bar.numProgress = 2; bar.numTotal = 5;
        rig.T.Step();
        Assert.Equal("2 / 5", text.Content);
        bar.OnChange(0.5f, 10);
        Assert.Equal((0.5f, 10f), (bar.progress, bar.total));
        // Hiding the view sets progress and total back to zero, so the next transfer does not open
        // with the old figures.
        view.SetActive(false);
        Assert.Equal((0f, 0f), (bar.progress, bar.total));
    }
}
