using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>Contents ease in when their marker is found and out when it is lost, on the engine clock.</summary>
public sealed class ContentFadeTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    const double Frame = 1.0 / 60;
    readonly ContentKit kit;
    readonly SceneObject target, twin;
    readonly MeshRenderer plane, twinPlane;
    int found, lost;

    public ContentFadeTests(DemoServerFixture server, DownloadTestServer files)
    {
        kit = new ContentKit(server, files);
        target = kit.FacingTarget("quadro");
        twin = kit.FacingTarget("gemello", x: 40);
        var pic = kit.Picture("/fade.png", 64, 32, new Rgba32(200, 40, 40));
        kit.Load(ContentKit.Item(1, "quadro", "immagine", pic), ContentKit.Item(2, "gemello", "immagine", pic));
        kit.WaitPictures(2);
        plane = target.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        twinPlane = twin.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        // As the app makes its targets: extended tracking counts as lost.
        var handler = target.GetComponent<TrackingHandler>()!;
        handler.StatusFilter = StatusFilter.TrackedOnly;
        handler.OnTargetFound!.AddListener(() => found++);
        handler.OnTargetLost!.AddListener(() => lost++);
        ContentKit.Found(twin);
        Steps(15);
    }

    public void Dispose() => kit.Dispose();

    void Steps(int frames) => kit.App.T.Steps(frames, Frame);
    void Report(TargetStatus s) => target.GetComponent<ImageTargetBehaviour>()!.ReportStatus(s);
    float Alpha => plane.SharedMaterial!.Color.A;
    Material Shared => kit.Contents.TexturesToApply[0].mat!;

    /// <summary>Alpha after each frame, from the frame of the change (before any step) on.</summary>
    List<float> Track(int frames)
    {
        var seen = new List<float> { plane.Enabled ? Alpha : -1 };
        for (int i = 0; i < frames; i++) { Steps(1); seen.Add(plane.Enabled ? Alpha : -1); }
        return seen;
    }

    [Fact]
    public void AFoundContentEasesInFromClearAndSmallToItsOwnScaleWithoutTouchingTheSharedMaterial()
    {
        Report(TargetStatus.Tracked);
        Assert.True(plane.Enabled);
        Assert.Equal(0, Alpha);
        Assert.Equal(ContentFade.StartScale, target.Transform.LocalScale.X, 4);
        // Bound while it fades (as a video binds its texture on found): it stays bound afterwards.
        var bound = new Texture2D(2, 2);
        plane.SharedMaterial!.MainTexture = bound;

        var alphas = Track(9);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second > p.First), string.Join(", ", alphas));
        Assert.Equal(1, alphas[^1]);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        // Only the fading plane had its own copy; both planes share the picture's material again.
        Assert.Same(Shared, plane.SharedMaterial);
        Assert.Same(Shared, twinPlane.SharedMaterial);
        Assert.Equal(1, Shared.Color.A);
        Assert.Same(bound, Shared.MainTexture);
        Assert.Equal((1, 0), (found, lost));
    }

    [Fact]
    public void ALostContentFadesOutAndItsRenderersGoOffAfterTheFade()
    {
        Report(TargetStatus.Tracked);
        Steps(12);
        Report(TargetStatus.NoPose);
        Assert.Equal((1, 1), (found, lost));
        var alphas = Track(9);
        Assert.Equal(1, alphas[0]);
        Assert.True(alphas.Take(9).All(a => a > 0), string.Join(", ", alphas));
        Assert.Equal(-1, alphas[^1]);
        Assert.Same(Shared, plane.SharedMaterial);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Assert.True(twinPlane.Enabled);

        // Found again part way through a fade-out: it eases back from where it was.
        Report(TargetStatus.Tracked);
        Steps(6);
        Report(TargetStatus.NoPose);
        Steps(3);
        Report(TargetStatus.Tracked);
        var back = Alpha;
        Assert.InRange(back, 0.3f, 0.9f);
        Steps(1);
        Assert.True(Alpha > back);
        Assert.Equal((3, 2), (found, lost));
    }

    [Fact]
    public void AShortLossTheTrackerHoldsAsExtendedDoesNotFadeButStillRaisesItsEvents()
    {
        Report(TargetStatus.Tracked);
        Steps(12);
        Report(TargetStatus.Extended);
        var held = Track(6);
        Assert.All(held, a => Assert.Equal(1, a));
        Report(TargetStatus.Tracked);
        Assert.All(Track(3), a => Assert.Equal(1, a));
        Assert.Equal((2, 1), (found, lost));

        // Extended and then gone: the fade starts when it is gone.
        Report(TargetStatus.Extended);
        Steps(3);
        Assert.Equal(1, Alpha);
        Report(TargetStatus.NoPose);
        Steps(3);
        Assert.InRange(Alpha, 0.1f, 0.9f);
        Steps(8);
        Assert.False(plane.Enabled);

        // A target stuck as extended does not hold its contents for ever.
        Report(TargetStatus.Tracked);
        Steps(12);
        Report(TargetStatus.Extended);
        Steps((int)((ContentFade.HoldSeconds + ContentFade.Seconds) / Frame) + 3);
        Assert.False(plane.Enabled);
        Assert.Equal((3, 3), (found, lost));
    }
}

/// <summary>A video whose first frame comes after its marker's contents eased in.</summary>
public sealed class LateContentFadeTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>
{
    readonly DemoServerFixture server;
    readonly DownloadTestServer files;
    public LateContentFadeTests(DemoServerFixture server, DownloadTestServer files) => (this.server, this.files) = (server, files);

    [Fact]
    public void ItEasesInOnItsOwnWhenItShowsAndThePictureBesideItStaysShown()
    {
        using var kit = new ContentKit(server, files);
        HeadlessVideoBackend.Clips["http://example.test/tardi.mp4"] = new HeadlessVideoClip { PrepareSeconds = 0.5 };
        var target = kit.FacingTarget("doppio");
        kit.Load(ContentKit.Item(3, "doppio", "video", "http://example.test/tardi.mp4"),
            ContentKit.Item(4, "doppio", "immagine", kit.Picture("/late/doppio.png", 8, 8, new Rgba32(4, 5, 6))));
        kit.WaitPictures(1);
        var renderers = target.GetComponentsInChildren<MeshRenderer>(true);
        var video = renderers.Single(r => r.GetComponent<VideoPlayer>() != null);
        var picture = renderers.Single(r => r != video);
        var own = video.SharedMaterial;

        ContentKit.Found(target);
        kit.App.T.Steps(20, 1.0 / 60);
        Assert.Equal(1, picture.SharedMaterial!.Color.A);
        var fade = target.GetComponent<ContentFade>()!;
        Assert.Equal(1, fade.Level);
        Assert.Equal(0, video.GetComponent<VideoPlayer>()!.FramesReceived);

        // The frame its plane gets its size it is still clear, then it eases in over the fade's time.
        kit.App.T.StepUntil(() => video.Transform.LocalScale.X > 0.01f, what: "the first video frame", dt: 1.0 / 60);
        var alphas = new List<float> { video.SharedMaterial!.Color.A };
        var pictureAlphas = new List<float> { picture.SharedMaterial!.Color.A };
        for (int i = 0; i < 10; i++)
        {
            kit.App.T.Step(1.0 / 60);
            alphas.Add(video.SharedMaterial!.Color.A);
            pictureAlphas.Add(picture.SharedMaterial!.Color.A);
        }
        Assert.Equal(0, alphas[0]);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", alphas));
        Assert.InRange(alphas[4], 0.2f, 0.8f);
        Assert.Equal(1, alphas[^1]);
        Assert.All(pictureAlphas, a => Assert.Equal(1, a));
        Assert.Same(own, video.SharedMaterial);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
    }
}
