/*
 * Checks that downloaded pictures and videos are reused across app starts, refreshed when they
 * change, and removed when the cache grows too large. A start is simulated by building a fresh
 * ContentKit, copying the kept files into its cache folder, running the test's steps and copying
 * the folder back out. Whether the cache was used is judged mainly from the request counts of the
 * test server. That server is shared by the tests of the class and its counts add up, so each test
 * that downloads uses an address of its own.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>Pictures and videos kept by address and version in the persistent data folder.</summary>
public sealed class ContentCacheTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    readonly DemoServerFixture server;
    readonly DownloadTestServer files;
    /// <summary>
    /// Stands in for the storage that survives between starts. It does not exist until the first
    /// start has ended with a cache folder to keep.
    /// </summary>
    readonly string kept = Path.Combine(Path.GetTempPath(), "vellumar-cache-" + Guid.NewGuid().ToString("N"));

    public ContentCacheTests(DemoServerFixture server, DownloadTestServer files)
    {
        this.server = server;
        this.files = files;
        // The video backend's state is static, so it is cleared before each test; xUnit runs this
        // constructor once per test.
        HeadlessVideoBackend.Reset();
    }

    public void Dispose()
    {
        try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
    }

    /// <summary>One start of the app: the kit runs, then its cache folder is kept for the next start.</summary>
    void Start(Action<ContentKit> run)
    {
        using var kit = new ContentKit(server, files);
        // The kit is created first and content is loaded only in run, so the kept files are in
        // place before anything looks for them.
        if (Directory.Exists(kept)) CopyDir(kept, ContentCache.Folder);
        run(kit);
        // The old copy is deleted before the new one is made. Otherwise files the app removed from
        // its cache would come back at the next start.
        if (Directory.Exists(kept)) Directory.Delete(kept, true);
        if (Directory.Exists(ContentCache.Folder)) CopyDir(ContentCache.Folder, kept);
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies files of the top level only, overwriting those of the same name. The kept cache
        // is treated as a flat folder.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    [Fact]
    public void ASecondStartShowsAPictureWithoutDownloadingItAndANewVersionFetchesItAgain()
    {
        // Filled in by the first start and read by Show in the later ones, so all three use the
        // same address.
        var url = "";
        var shown = new List<Rgba32>();
        void Show(ContentKit kit, string version)
        {
            var target = kit.Target("quadro");
            kit.Load(ContentKit.Item(1, "quadro", "immagine", url, versioning: version));
            kit.WaitPictures(1);
            var plane = target.Transform.GetChild(0).SceneObject;
            Assert.NotNull(plane.GetComponent<ContentItem>());
            shown.Add(plane.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.GetPixel(4, 2));
            // The picture is 8 by 4, so the plane must be half as deep as it is wide. A cached
            // copy has to give the same proportions as a download.
            Assert.Equal(0.5f * plane.Transform.LocalScale.X, plane.Transform.LocalScale.Z, 4);
        }

        Start(kit =>
        {
            url = kit.Picture("/cache/quadro.png", 8, 4, new Rgba32(10, 20, 30));
            Show(kit, "1");
        });
        Assert.Equal(1, files.Count("/cache/quadro.png"));

        Start(kit => Show(kit, "1"));
        Assert.Equal(1, files.Count("/cache/quadro.png"));

        Start(kit =>
        {
            // The server's picture changes under the same address, and the version rises to 2. One
            // file must remain afterwards, so storing version 2 also removes the copy of version
            // 1.
            kit.Picture("/cache/quadro.png", 8, 4, new Rgba32(90, 80, 70));
            Show(kit, "2");
            Assert.Single(Directory.GetFiles(ContentCache.Folder));
        });
        Assert.Equal(2, files.Count("/cache/quadro.png"));
        // The middle colour comes from the stored copy, as the request count stayed at 1. The last
        // one proves that the new version was really shown.
        Assert.Equal(new[] { new Rgba32(10, 20, 30), new Rgba32(10, 20, 30), new Rgba32(90, 80, 70) }, shown);
    }

    [Fact]
    public void AVideoPlaysFromItsAddressUntilTheCopyIsCompleteThenFromTheCopyWhileThePlayerKeepsTheAddress()
    {
        // Random content makes the later byte comparison meaningful, since a truncated or mixed-up
        // copy would not match.
        var body = new byte[64 * 1024];
        Random.Shared.NextBytes(body);
        Start(kit =>
        {
            var url = files.Serve("/cache/film.mp4", body);
            // Held before loading, so the copy cannot be complete when the video is found. That
            // forces playback from the address.
            files.Hold("/cache/film.mp4");
            var target = kit.Target("sala");
            kit.Load(ContentKit.Item(1, "sala", "video", url, versioning: "3"));
            ContentKit.Found(target);
            kit.App.T.Steps(3);
            var player = target.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;
            Assert.Equal(url, player.Url);
            Assert.Equal(0, kit.App.Count("Video dalla cache"));

            files.Release("/cache/film.mp4");
            kit.App.RunUntil(() => kit.App.Count("Video in cache") > 0, what: "the cached copy");
            Assert.Equal(body, File.ReadAllBytes(ContentCache.PathFor(url, "3")));
            // Found again while playing: the address is the same, so nothing restarts.
            ContentKit.Lost(target);
            ContentKit.Found(target);
            kit.App.T.Steps(3);
            // The copy exists by now, but a player already running is not switched to it; the
            // cache is used from the next start.
            Assert.Equal(0, kit.App.Count("Video dalla cache"));
            Assert.True(player.IsPlaying);
        });

        Start(kit =>
        {
            var url = files.Url("/cache/film.mp4");
            var target = kit.Target("sala");
            kit.Load(ContentKit.Item(1, "sala", "video", url, versioning: "3"));
            ContentKit.Found(target);
            kit.App.T.Steps(3);
            var player = target.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;
            // Even when the cached file plays, the player reports the original address. The log
            // line is what reveals the source.
            Assert.Equal(url, player.Url);
            Assert.True(player.IsPlaying);
            Assert.Equal(1, kit.App.Count("Video dalla cache: " + url));
        });
        Assert.Equal(1, files.Count("/cache/film.mp4"));
    }

    /// <summary>
    /// A damaged copy must be neither shown nor kept. One request shows that it was fetched again,
    /// and the final decode shows that the bad file was replaced.
    /// </summary>
    [Fact]
    public void ACachedPictureThatNoLongerDecodesIsFetchedAgain()
    {
        Start(kit =>
        {
            var url = kit.Picture("/cache/rotto.png", 4, 4, new Rgba32(1, 2, 3));
            Directory.CreateDirectory(ContentCache.Folder);
            // The item below is given no version, so this path has to use "1" to be the copy it
            // looks up.
            File.WriteAllText(ContentCache.PathFor(url, "1"), "not a picture");
            var target = kit.Target("quadro");
            kit.Load(ContentKit.Item(1, "quadro", "immagine", url));
            kit.WaitPictures(1);
            Assert.Equal(1, files.Count("/cache/rotto.png"));
            Assert.True(Texture2D.TryLoadImage(File.ReadAllBytes(ContentCache.PathFor(url, "1")), out _, out _));
        });
    }

    static byte[] Png(Rgba32 color)
    {
        var t = new Texture2D(8, 4);
        t.Fill(color);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Uses a tagged address, so the app can ask whether its copy is still current. It covers an
    /// unchanged answer, a changed picture with the same version, and a server that cannot be
    /// reached.
    /// </summary>
    [Fact]
    public void ACachedPictureIsRevalidatedSoAChangeWithTheSameVersionShowsAndAnUnchangedOneIsNotSentAgain()
    {
        var shown = new List<Rgba32>();
        string url = files.ServeTagged("/cache/tagged.png", Png(new Rgba32(10, 20, 30)));
        void Show(ContentKit kit)
        {
            var target = kit.Target("quadro");
            kit.Load(ContentKit.Item(1, "quadro", "immagine", url, versioning: "1"));
            kit.WaitPictures(1);
            shown.Add(target.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.GetPixel(4, 2));
        }

        Start(Show);
        Start(Show); // unchanged: 304, the cached copy shows
        // Exactly one "not modified" answer after two starts: the first had nothing to compare,
        // the second kept its copy.
        Assert.Single(files.NotModified);
        files.ServeTagged("/cache/tagged.png", Png(new Rgba32(90, 80, 70))); // changed, same version
        Start(Show);
        Assert.Equal(new[] { new Rgba32(10, 20, 30), new Rgba32(10, 20, 30), new Rgba32(90, 80, 70) }, shown);

        // Offline: the server is gone from the address, the cached copy still shows.
        url = "http://127.0.0.1:1/cache/tagged.png";
        Start(kit =>
        {
            Directory.CreateDirectory(ContentCache.Folder);
            foreach (var f in Directory.GetFiles(ContentCache.Folder))
            {
                // The part of a file name before the first dash depends on the address. Swapping
                // it for the new address's part turns "A-rest" into "B-rest", so the old copy
                // counts as cached for the unreachable address.
                var to = f.Replace(Path.GetFileName(f).Split('-')[0], ContentCache.PathFor(url, "1").Split('/').Last().Split('-')[0]);
                File.Move(f, to, true);
            }
            Show(kit);
        });
        Assert.Equal(new Rgba32(90, 80, 70), shown[^1]);
    }

    [Fact]
    public void TheCacheKeepsToItsSizeByRemovingTheLeastRecentlyUsedCopies()
    {
        Start(kit =>
        {
            var cache = ContentCache.Instance!;
            // Three copies of 1000 bytes fit into 3500, but a fourth makes 4000, so exactly one
            // has to go.
            cache.MaxBytes = 3500;
            var big = new byte[1000];
            var urls = Enumerable.Range(0, 3).Select(i => $"http://example.test/p{i}.png").ToArray();
            for (int i = 0; i < 3; i++)
            {
                cache.StorePicture(urls[i], "1", big);
                // Files written in quick succession would have nearly equal times, so they are
                // dated 10, 9 and 8 minutes back to give a clear order.
                File.SetLastWriteTimeUtc(ContentCache.PathFor(urls[i], "1"), DateTime.UtcNow.AddMinutes(-10 + i));
            }
            Assert.All(urls, u => Assert.True(File.Exists(ContentCache.PathFor(u, "1"))));
            // The write time serves as the time of last use. Renewing it for the first file leaves
            // the second, 9 minutes old, as the one to remove.
            File.SetLastWriteTimeUtc(ContentCache.PathFor(urls[0], "1"), DateTime.UtcNow); // used just now
            cache.StorePicture("http://example.test/p3.png", "1", big);
            var left = urls.Append("http://example.test/p3.png").Where(u => File.Exists(ContentCache.PathFor(u, "1"))).ToArray();
            Assert.Equal(new[] { urls[0], urls[2], "http://example.test/p3.png" }, left);
        });
    }
}
