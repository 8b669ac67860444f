/*
 * Tests DownloadManager and Downloader together on a DownloadRig engine, with files from
 * DownloadTestServer or the demo server. Register queues a list of one object with its holder; as
 * frames are stepped, the manager fetches the current list, writes an .asset file under
 * PathKestrova and loads the model's root nodes under the holder. The later tests add
 * DetectDownload, which makes a tracked target's list the current one. Request counts on the
 * server show what was fetched and how often.
 */
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

public class DownloadManagerTests : IClassFixture<DownloadTestServer>, IDisposable
{
    readonly DownloadTestServer server;
    readonly DownloadRig rig = new();
    readonly DownloadManager manager;
    /// <summary>
    /// The test server is shared by the whole class, while xUnit makes a new instance for each
    /// test. A random prefix keeps one test's files, gates and request counts apart from another's.
    /// </summary>
    readonly string prefix = "/" + Guid.NewGuid().ToString("N");

    public DownloadManagerTests(DownloadTestServer server)
    {
        this.server = server;
        // The manager fetches through Downloader.Instance, so both components are built together;
        // a test below shows what happens once the downloader is gone.
        manager = rig.T.Engine.BuildBatch(() =>
        {
            var o = new SceneObject("Managers");
            o.AddComponent<Downloader>();
            return o.AddComponent<DownloadManager>();
        });
    }

    public void Dispose() => rig.Dispose();

    (DownloadList list, DownloadObject obj, SceneObject holder) Register(string url, string? name = null)
    {
        var holder = new SceneObject("Holder");
        // Away from the origin, so that world and local positions of the loaded nodes cannot be
        // mistaken for each other.
        holder.Transform.Position = new Vector3(5, 6, 7);
        // Without a name the address supplies it: ".../models/chair.glb" gives "chair", which
        // lands as chair.asset.
        var obj = new DownloadObject { Name = name ?? Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath), Url = url, TypeOfDownload = DownloadType.Asset };
        var list = new DownloadList { Parent = holder, Current = 0 };
        list.objects.Add(obj);
        manager.AddDownloadItem(list);
        return (list, obj, holder);
    }

    [Fact]
    public void StartingMakesTheDownloadFolderAndTheNewestManagerReplacesTheOlder()
    {
        Assert.Equal(AppFolders.PersistentDataPath + "/Kestrova/", manager.PathKestrova);
        Assert.True(Directory.Exists(manager.PathKestrova));
        Assert.Same(manager, DownloadManager.Instance);
        var newer = new SceneObject("Other").AddComponent<DownloadManager>();
        // The test gives the handover one frame: after it the newer manager is the instance and
        // the older one is destroyed.
        rig.T.Step();
        Assert.Same(newer, DownloadManager.Instance);
        Assert.True(manager.IsDestroyed);
    }

    [Fact]
    public void AGlbAddressLandsAsAnAssetFileAndItsRootNodesAppearWholeUnderTheHolder()
    {
        // The model has two root nodes, Chair and Lamp, and a Cushion below Chair that carries an
        // offset and a scale of its own.
        var url = server.Serve(prefix + "/models/chair.glb", GltfTestFile.TwoRoots(out _));
        var (_, obj, holder) = Register(url);
        rig.RunUntil(() => holder.Transform.ChildCount == 2, what: "the chair");
        Assert.True(obj.IsDownloaded);
        Assert.False(obj.IsDownloading);
        var file = manager.PathKestrova + "chair.asset";
        Assert.True(File.Exists(file));
        Assert.Contains("Asset " + file + " caricato correttamente", rig.T.Lines);

        var children = holder.Transform.Children.ToList();
        Assert.Equal(new[] { "Chair", "Lamp" }, children.Select(c => c.SceneObject.Name));
        foreach (var c in children)
        {
            Assert.Equal(Vector3.Zero, c.LocalPosition);
            Assert.Equal(Quaternion.Identity, c.LocalRotation);
            Assert.Equal(Vector3.One, c.LocalScale);
            Assert.NotNull(c.SceneObject.GetComponent<MeshRenderer>());
        }
        // The root's placement is reset; the nodes below it keep theirs.
        var cushion = children[0].Find("Cushion")!;
        Assert.Equal(new Vector3(0, 2, 0), cushion.LocalPosition);
        Assert.Equal(new Vector3(0.5f), cushion.LocalScale);
        // The holder stands at (5, 6, 7), Chair is reset to no offset, and Cushion keeps its (0,
        // 2, 0), which makes (5, 8, 7) in the world.
        Assert.Equal(new Vector3(5, 8, 7), cushion.Position);

        // Fetched once: the list is complete, nothing asks again.
        rig.T.Steps(5);
        Assert.Equal(1, server.Count(prefix + "/models/chair.glb"));
    }

    [Fact]
    public void OnlyTheCurrentListIsFetchedAndTheCurrentListMovesOnlyWithinRange()
    {
        var first = Register(server.Serve(prefix + "/one.glb", GltfTestFile.TwoRoots(out _)));
        var second = Register(server.Serve(prefix + "/two.glb", GltfTestFile.TwoRoots(out _)));
        rig.RunUntil(() => first.obj.IsDownloaded);
        // The first list is complete by now; the extra frames would let a manager that moved on by
        // itself ask for the second file.
        rig.T.Steps(5);
        Assert.Equal(0, server.Count(prefix + "/two.glb"));
        Assert.False(second.obj.IsDownloading);

        // Two lists make 0 and 1 the valid indexes. Both -1 and 2 are ignored and leave the
        // current index at 0.
        manager.ChangeCurrentDownload(-1);
        Assert.Equal(0, manager.currentObject);
        manager.ChangeCurrentDownload(2);
        Assert.Equal(0, manager.currentObject);
        manager.ChangeCurrentDownload(1);
        rig.RunUntil(() => second.obj.IsDownloaded);
        Assert.Equal(1, server.Count(prefix + "/two.glb"));
    }

    [Fact]
    public void AFailedTransferIsRecordedAndNotFetchedAgainUntilClear()
    {
        // Nothing is served at this path yet, so the server answers 404 and still counts the
        // request.
        var url = server.Url(prefix + "/missing.glb");
        var (list, obj, _) = Register(url);
        // The record of a transfer stays in coroutines after it ends, with IsEnabled false; that
        // is how the end of a failed transfer is seen, since IsDownloaded never turns true.
        rig.RunUntil(() => manager.coroutines.Count == 1 && !manager.coroutines[0].IsEnabled);
        var record = manager.coroutines[0];
        Assert.True(record.IsError);
        Assert.Contains("404", record.errorMessage);
        Assert.False(obj.IsDownloading);
        Assert.False(obj.IsDownloaded);
        // Ten more frames with the list still current and not downloaded: the failed record is
        // what keeps the manager from asking again each frame.
        rig.T.Steps(10);
        Assert.Equal(1, server.Count(prefix + "/missing.glb"));

        // Clear drops the lists along with the failed record, so the same list can be registered
        // again. The final count of two is the 404 and the successful fetch.
        manager.Clear();
        Assert.Empty(manager.listObjects);
        server.Serve(prefix + "/missing.glb", GltfTestFile.TwoRoots(out _));
        manager.AddDownloadItem(list);
        rig.RunUntil(() => obj.IsDownloaded);
        Assert.Equal(2, server.Count(prefix + "/missing.glb"));
    }

    [Fact]
    public void AFileThatIsNotGlbCountsAsDownloadedAndLoadsNothing()
    {
        var (_, obj, holder) = Register(server.Serve(prefix + "/fake.glb", "<html>not a model</html>"));
        // Waits for the log line about loading, not for the transfer. IsDownloaded speaks of the
        // transfer alone and is true even though no node appears.
        rig.RunUntil(() => rig.T.Lines.Any(l => l.Contains("non caricato")));
        Assert.True(obj.IsDownloaded);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Contains(rig.T.Lines, l => l.Contains("not a binary glTF"));
    }

    [Fact]
    public void ATransferEndingAfterClearBecomesAPausedVideoOnlyWhileItsParentExists()
    {
        var kept = server.Serve(prefix + "/late/kept.glb", "video bytes");
        var gone = server.Serve(prefix + "/late/gone.glb", "video bytes");
        // Both replies are held so that the transfers are certain to be still running when Clear
        // is called.
        server.Hold(prefix + "/late/kept.glb");
        server.Hold(prefix + "/late/gone.glb");
        var a = Register(kept);
        var b = Register(gone);
        rig.T.Step();
        // Only the current list is fetched, so the second transfer starts only once its list is
        // made current and another frame has passed.
        manager.ChangeCurrentDownload(1);
        rig.T.Step();
        Assert.Equal(2, manager.coroutines.Count);
        manager.Clear();
        // Clear has forgotten both transfers but not stopped them. Destroying one holder, with a
        // frame to carry it out, sets up the two outcomes: a player on the holder that remains,
        // and a discarded file for the other.
        SceneObject.Destroy(b.holder);
        rig.T.Step();
        server.Release(prefix + "/late/kept.glb");
        server.Release(prefix + "/late/gone.glb");
        // Both outcomes log a line that starts with "Video ", so two such lines mean that both
        // transfers have ended.
        rig.RunUntil(() => rig.T.Lines.Count(l => l.StartsWith("Video ")) == 2, what: "both late transfers");

        var player = a.holder.GetComponent<VideoPlayer>()!;
        // The late file is handed to a video player as it stands, although its address ends in
        // .glb, and the player is left paused.
        Assert.Equal(manager.PathKestrova + "kept.asset", player.Url);
        Assert.False(player.IsPlaying);
        Assert.Contains("Video " + manager.PathKestrova + "kept.asset caricato correttamente", rig.T.Lines);
        Assert.Contains(rig.T.Lines, l => l.StartsWith("Video " + manager.PathKestrova + "gone.asset scartato"));
        Assert.False(a.obj.IsDownloaded); // no record: the object is left as Clear made it
    }

    /// <summary>
    /// Slashes, backslashes and colons become underscores, so "a\b:c" gives a_b_c.asset, while a
    /// space is kept. A bare ".." becomes "download".
    /// </summary>
    [Theory]
    [InlineData("../../escape", ".._.._escape.asset")]
    [InlineData("..", "download.asset")]
    [InlineData("/etc/passwd", "_etc_passwd.asset")]
    [InlineData("a\\b:c", "a_b_c.asset")]
    [InlineData("sedia rossa", "sedia rossa.asset")]
    public void AHostileAssetNameStaysInTheDownloadFolder(string name, string expected)
    {
        var file = manager.Filename(new DownloadObject { Name = name, TypeOfDownload = DownloadType.Asset });
        Assert.Equal(manager.PathKestrova + expected, file);
        // GetDirectoryName gives the folder without its closing slash, which PathKestrova has, so
        // the slash is put back before comparing.
        Assert.Equal(Path.GetFullPath(manager.PathKestrova), Path.GetDirectoryName(Path.GetFullPath(file)) + "/");
    }

    [Fact]
    public void GetWithoutADownloaderSaysSoAndFetchesNothing()
    {
        // Only the component is destroyed, and a frame passes to carry it out before anything is
        // registered.
        SceneObject.Destroy(Downloader.Instance!);
        rig.T.Step();
        var (_, obj, _) = Register(server.Serve(prefix + "/x.glb", "x"));
        rig.T.Steps(3);
        Assert.False(obj.IsDownloading);
        // Called by hand: without a downloader it logs an error and returns without leaving a
        // record in coroutines.
        manager.Get();
        Assert.Contains("Downloader non trovato", rig.T.Errors);
        Assert.Empty(manager.coroutines);
    }

    [Fact]
    public void DetectDownloadMakesItsTargetsListCurrentAndShowsTheHolderOnlyWhileTracked()
    {
        // This list takes index 0 and is finished first, so the target's list gets index 1 and is
        // fetched only if tracking makes it current.
        var other = Register(server.Serve(prefix + "/first.glb", GltfTestFile.TwoRoots(out _)));
        rig.RunUntil(() => other.obj.IsDownloaded);

        var target = new SceneObject("tappeto");
        var behaviour = ImageTargetBehaviour.Attach(target, "tappeto", 20, 20);
        var display = new SceneObject("Display");
        display.Transform.SetParent(target.Transform, false);
        var url = server.Serve(prefix + "/second.glb", GltfTestFile.TwoRoots(out _));
        var obj = new DownloadObject { Name = "second", Url = url };
        var list = new DownloadList { Parent = display, Current = 0 };
        list.objects.Add(obj);
        manager.AddDownloadItem(list);
        var detect = target.AddComponent<DetectDownload>();
        // These frames let DetectDownload hide the holder of a target that is not tracked, and
        // prove that its file is not requested meanwhile.
        rig.T.Steps(2);
        Assert.False(display.ActiveSelf); // not tracked yet
        Assert.Equal(0, server.Count(prefix + "/second.glb"));

        // The report acts at once: the component is active and the current index has moved before
        // any frame is stepped.
        behaviour.ReportStatus(TargetStatus.Tracked);
        Assert.True(detect.IsActive);
        Assert.Equal(1, manager.currentObject);
        rig.RunUntil(() => obj.IsDownloaded && display.Transform.ChildCount == 2);
        Assert.True(display.ActiveSelf);
        Assert.Same(list, detect.child);
        Assert.All(display.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Enabled));
        behaviour.ReportStatus(TargetStatus.Extended); // tracked only: extended counts as lost
        Assert.False(detect.IsActive);
        // Showing and hiding the holder happens in a frame, unlike IsActive, which has already
        // changed with the report.
        rig.T.Step();
        Assert.False(display.ActiveSelf);
    }

    [Fact]
    public void AnAssetHolderBehindAPictureOnTheSameTargetIsFoundAndFetched()
    {
        var target = new SceneObject("vaso");
        var behaviour = ImageTargetBehaviour.Attach(target, "vaso", 20, 20);
        // The picture is attached first and so becomes child 0. The holder comes second, and a
        // search that stopped at the first child would miss its list.
        var picture = new SceneObject("Picture");
        picture.Transform.SetParent(target.Transform, false);
        var holder = new SceneObject("AssetHolder");
        holder.Transform.SetParent(target.Transform, false);
        var url = server.Serve(prefix + "/behind.glb", GltfTestFile.TwoRoots(out _));
        var obj = new DownloadObject { Name = "behind", Url = url };
        var list = new DownloadList { Parent = holder, Current = 0 };
        list.objects.Add(obj);
        manager.AddDownloadItem(list);
        var detect = target.AddComponent<DetectDownload>();
        rig.T.Steps(2);

        behaviour.ReportStatus(TargetStatus.Tracked);
        rig.RunUntil(() => obj.IsDownloaded && holder.Transform.ChildCount == 2, what: "the asset behind the picture");
        Assert.Same(list, detect.child);
        Assert.True(holder.ActiveSelf);
        Assert.Equal(1, server.Count(prefix + "/behind.glb"));
    }
}

/// <summary>The demo server's own model, fetched from it as the contents register it.</summary>
public class DownloadManagerDemoTests : IClassFixture<DemoServerFixture>, IDisposable
{
    readonly DemoServerFixture server;
    readonly DownloadRig rig = new();

    public DownloadManagerDemoTests(DemoServerFixture server) => this.server = server;
    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheDemoPavilionLandsAsAnAssetAndItsFourPartsAppearUnderTheHolder()
    {
        var manager = rig.T.Engine.BuildBatch(() =>
        {
            var o = new SceneObject("Managers");
            o.AddComponent<Downloader>();
            return o.AddComponent<DownloadManager>();
        });
        var url = server.Server.BaseAddress + "media/models/padiglione.glb";
        var holder = new SceneObject("Holder");
        var list = new DownloadList { Parent = holder, Current = 0 };
        list.objects.Add(new DownloadObject { Name = "padiglione", Url = url });
        manager.AddDownloadItem(list);
        rig.RunUntil(() => holder.Transform.ChildCount == 4, what: "the pavilion");
        // The sequence is compared in order, so the parts must hang under the holder in the order
        // Base, Pareti, Porta, Tetto.
        Assert.Equal(new[] { "Base", "Pareti", "Porta", "Tetto" }, holder.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(File.Exists(manager.PathKestrova + "padiglione.asset"));
        Assert.All(holder.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalPosition));
        var roof = holder.Transform.Find("Tetto")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(16, roof.Vertices.Length); // four sides of three, a base of four
    }
}
