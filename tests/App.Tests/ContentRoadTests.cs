/*
 * Drives the app end to end against the demo server, with an OpenCvArEngine watching a simulated
 * desk made from the server's print images. The constructor attaches the recogniser, loads the
 * manager scene and waits for both applications to be listed. The test then chooses one, waits for
 * its contents, checks what hangs under each marker, and finally moves the camera between two of
 * them. Look only sets a camera path, so a move happens in the frames that RunUntil steps
 * afterwards.
 */
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Tracking;
using VellumarAR.Tracking.Runtime;

namespace VellumarAR.App.Tests;

/// <summary>
/// The road of a marker and its contents against the demo server, on the real recogniser looking at the
/// simulated desk with the server's prints: markers become targets, the contents attach, and the camera
/// finding the video marker plays its video there.
/// </summary>
public sealed class ContentRoadTests : IClassFixture<DemoServerFixture>, IDisposable
{
    readonly DemoServerFixture server;
    readonly AppHarness app;
    readonly OpenCvArEngine ar;

    public ContentRoadTests(DemoServerFixture server)
    {
        this.server = server;
        HeadlessVideoBackend.Reset();
        // build: false goes with the explicit scene load below: the recogniser is attached to the
        // engine before the manager scene loads.
        app = new AppHarness(new[] { server.ConfigurationServer }, build: false);
        ar = new OpenCvArEngine(new ArEngineOptions
        {
            Sim = new SimulatedDeskOptions { ImageFolder = Path.Combine(server.DataDir, "print"), StartPose = new CameraPose(new Vector3(0, 40, 400), new Vector3(0, 0, 400)) },
        });
        ar.Attach(app.T.Engine);
        app.T.Engine.Scenes.Load((int)SceneIndexes.MANAGER);
        app.RunUntil(() => app.Config.Configurations.Count == 2, what: "the applications");
    }

    /// <summary>
    /// HeadlessVideoBackend holds static state, so it is reset here and in the constructor;
    /// otherwise one test's playback could show up in the next.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        ar.Dispose();
        HeadlessVideoBackend.Reset();
    }

    /// <summary>
    /// Single throws unless exactly one object matches. The component filter keeps out other
    /// objects that carry the same name as the marker.
    /// </summary>
    SceneObject Target(string name) => app.T.Engine.AllObjects().Single(o => o.Name == name && o.GetComponent<ImageTargetBehaviour>() != null);

    void Look(string print, double seconds = 1)
    {
        var desk = ar.Desk!;
        var spot = desk.Pictures.Single(p => p.Name == print).Center;
        var here = desk.Pose;
        // The picture's centre is a 2D desk point whose Y becomes the world's Z. The camera goes
        // 42 above it and 22 further along Z, and so looks down at a slant.
        var there = new CameraPose(new Vector3(spot.X, 42, spot.Y + 22), new Vector3(spot.X, 0, spot.Y));
        // The last two keys share one pose, which holds the camera still: with seconds = 1 it
        // glides until 1 and then stays put until 601, longer than the waits that follow.
        desk.FollowPath(new CameraPath(new[] { (0.0, here), (seconds, there), (seconds + 600, there) }));
    }

    [Fact]
    public void TheMuseumsContentsAttachToItsMarkersAndTheVideoPlaysWhereTheCameraFindsIt()
    {
        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(c => c.Nome == "Museo Demo"), null);
        app.T.Step();
        // Set directly, in place of a login request through the panel.
        LoginController.Instance!.person.IsLogged = true;
        var contents = LoadContentManager.Instance!;
        // Both parts are awaited, because the checks below go straight to the first child of each
        // marker and would throw if nothing were attached yet.
        app.RunUntil(() => contents.content != null && contents.TexturesToApply.Count == 2, seconds: 30, what: "the contents");

        var videos = SceneObject.FindObjectOfType<VideoManager>()!;
        var affresco = Target("affresco");
        var display = affresco.Transform.GetChild(0).SceneObject;
        Assert.NotNull(affresco.GetComponent<DetectVideo>());
        Assert.Equal(new[] { "demo_it.mp4" }, videos.ItemOf(display)!.Video.Select(v => v.Name)); // Italian is selected
        var mosaico = Target("mosaico").Transform.GetChild(0).SceneObject;
        Assert.Single(videos.ItemOf(mosaico)!.Video);
        Assert.Equal(ShaderKind.ChromaKey, mosaico.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader);

        var vetrata = Target("vetrata").Transform.GetChild(0);
        Assert.NotNull(vetrata.SceneObject.GetComponent<ContentItem>());
        Assert.EndsWith("Museo_Demo_guida.pdf", vetrata.GetComponentInChildren<PulsantePDF>()!.url);
        var arazzo = Target("arazzo").Transform.GetChild(0).SceneObject;
        Assert.EndsWith("/arazzo.html", LinkToUrl.Instance!.Objects.Single(o => o.obj == arazzo).Url);
        var astrolabio = Target("astrolabio");
        Assert.Equal("AssetHolder", astrolabio.Transform.GetChild(0).SceneObject.Name);
        Assert.NotNull(astrolabio.GetComponent<DetectDownload>());
        Assert.Single(DownloadManager.Instance!.listObjects);

        // The camera goes to the video marker: found, its video plays on its display plane.
        Look("affresco");
        var player = display.GetComponent<VideoPlayer>()!;
        app.RunUntil(() => player.IsPlaying, seconds: 20, what: "the video on affresco");
        Assert.EndsWith("demo_it.mp4", player.Url);
        Assert.True(display.GetComponent<MeshRenderer>()!.Enabled);
        app.T.Steps(10, 1.0 / 30);
        Assert.True(player.FramesReceived > 0);

        // And away to the asset marker: the video pauses, the asset downloads there and shows.
        Look("astrolabio");
        app.RunUntil(() => !player.IsPlaying, seconds: 20, what: "the pause");
        var holder = astrolabio.Transform.GetChild(0).SceneObject;
        // The holder has existed since the contents attached, so its presence proves nothing; only
        // being active with a child under it shows that the asset was fetched and loaded.
        app.RunUntil(() => holder.ActiveSelf && holder.Transform.ChildCount > 0, seconds: 30, what: "the asset under its holder");
        Assert.False(display.GetComponent<MeshRenderer>()!.Enabled);
    }
}
