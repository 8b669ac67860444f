using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The like button on a tracked picture, against a file server that answers the like endpoints as told.</summary>
public sealed class LikeTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    // Each test has its own address prefix, so a late post of an earlier test is never counted.
    readonly string Check, Set;
    readonly ContentKit kit;
    readonly DownloadTestServer files;
    readonly SceneObject target, second;

    public LikeTests(DemoServerFixture server, DownloadTestServer files)
    {
        this.files = files;
        var run = "/" + Guid.NewGuid().ToString("N")[..8];
        Check = run + "/api/statistics/checklike";
        Set = run + "/api/statistics/like";
        kit = new ContentKit(server, files, recordEngagement: false);
        target = kit.Target("sette");
        second = kit.Target("otto", position: new System.Numerics.Vector3(60, 0, 0));
        kit.Load(
            ContentKit.Item(7, "sette", "immagine", kit.Picture("/sette.png", 16, 8, new Rgba32(200, 40, 40))),
            ContentKit.Item(8, "otto", "immagine", kit.Picture("/otto.png", 16, 8, new Rgba32(40, 200, 40))));
        kit.WaitPictures(2);
        kit.Config.Url = files.BaseUrl + run + "/";
    }

    public void Dispose() => kit.Dispose();

    static string B64(string s) => Encryption.Base64Encode(s);

    LikeManager Manager => LikeManager.Instance ?? throw new InvalidOperationException("no like manager");
    SceneObject ButtonObject => kit.App.Find("LikeButton");
    Button Button => ButtonObject.GetComponent<Button>()!;
    Sprite? Shown => ButtonObject.GetComponent<Image>()!.Sprite;
    LikeButton Sprites => ButtonObject.GetComponent<LikeButton>()!;

    /// <summary>A tap as the event system delivers it: nothing happens while the button is not interactable.</summary>
    void Tap() => Button.OnPointerClick(new PointerEventData());

    void WaitForms(string path, int count) =>
        kit.App.RunUntil(() => files.FormsTo(path).Length >= count, what: count + " posts to " + path);

    void WaitIdle() => kit.App.RunUntil(() => Manager.model is { checking: false } && Button.Interactable, what: "the reply");

    [Theory]
    [InlineData("ada@example.com")]
    [InlineData("")]
    public void AFoundSendsACheckForTheContentAReplyOfOneShowsLikedAndATapUnlikes(string email)
    {
        LoginController.Instance!.person.Email = email;
        files.Serve(Check, B64("1"));
        files.Serve(Set, B64("0"));

        ContentKit.Found(target);
        Assert.True(ButtonObject.ActiveSelf);
        WaitForms(Check, 1);
        var check = files.FormsTo(Check).Single();
        Assert.Equal(B64("7"), check["content"]);
        Assert.Equal(B64(email), check["email"]);
        Assert.Equal(new[] { "key", "secretkey", "email", "content" }, check.Keys);
        WaitIdle();
        Assert.Same(Sprites.on, Shown);
        Assert.Equal("1", Manager.model!.Like);

        Tap();
        WaitForms(Set, 1);
        Assert.Equal(B64("0"), files.FormsTo(Set).Single()["like"]);
        WaitIdle();
        Assert.Same(Sprites.off, Shown);

        // The listener follows the last reply: the next tap likes again rather than repeating "0".
        files.Serve(Set, B64("1"));
        Tap();
        WaitForms(Set, 2);
        Assert.Equal(B64("1"), files.FormsTo(Set)[1]["like"]);
        WaitIdle();
        Assert.Same(Sprites.on, Shown);
        Assert.Empty(kit.App.T.Errors);
    }

    void Flicker(SceneObject t, int frames)
    {
        ContentKit.Lost(t);
        kit.App.T.Steps(frames);
        ContentKit.Found(t);
        kit.App.T.Steps(3);
    }

    [Theory]
    // A print the tracker loses for a few frames, over and over, is one sighting: one check.
    [InlineData("flickers", 1)]
    // Hiding asks nothing.
    [InlineData("lost", 1)]
    // Found again once the sighting is over, it asks again, once.
    [InlineData("found later", 2)]
    // Another print in between: each found content asks once.
    [InlineData("another print", 3)]
    public void EachSightingAsksTheServerOnce(string sighting, int checks)
    {
        files.Serve(Check, B64("1"));
        files.Serve(Set, B64("0"));
        ContentKit.Found(target);
        WaitForms(Check, 1);
        WaitIdle();
        switch (sighting)
        {
            case "flickers":
                for (int i = 0; i < 12; i++) Flicker(target, 1 + i % 4);
                break;
            case "lost":
                ContentKit.Lost(target);
                kit.App.T.Steps(60);
                break;
            case "found later":
                Flicker(target, (int)(LikeManager.ReshowGrace * 60) + 30);
                WaitForms(Check, 2);
                WaitIdle();
                Flicker(target, 2);
                break;
            default:
                ContentKit.Lost(target);
                ContentKit.Found(second);
                WaitForms(Check, 2);
                WaitIdle();
                ContentKit.Lost(second);
                ContentKit.Found(target);
                WaitForms(Check, 3);
                WaitIdle();
                break;
        }
        kit.App.T.Steps(30);
        Assert.Equal(checks, files.FormsTo(Check).Length);
        Assert.Equal(sighting != "lost", ButtonObject.ActiveSelf);
        Assert.Single(ButtonObject.GetComponents<LikeModel>());
        if (sighting == "lost") return;

        // The state shown is the last reply's, and a tap still sends its opposite for the content in view.
        Assert.Same(Sprites.on, Shown);
        Assert.True(Button.Interactable);
        Assert.Equal(1, Button.OnClick.RuntimeListenerCount);
        Tap();
        WaitForms(Set, 1);
        Assert.Equal(B64("0"), files.FormsTo(Set).Single()["like"]);
        Assert.Equal(B64("7"), files.FormsTo(Set).Single()["content"]);
        WaitIdle();
        Assert.Same(Sprites.off, Shown);

        // The reply to the like is the state now: a flicker after it shows that, still without a check.
        Flicker(target, 2);
        Assert.Same(Sprites.off, Shown);
        Assert.Equal(checks, files.FormsTo(Check).Length);
        Assert.Empty(kit.App.T.Errors);
    }

    [Fact]
    public void ATapTheServerRefusesSaysSoAndTheHeartCanBeTappedAgain()
    {
        files.Serve(Check, B64("0"));
        files.Serve(Set, "errore", 500);
        ContentKit.Found(target);
        WaitIdle();
        Tap();
        WaitForms(Set, 1);
        WaitIdle();
        kit.App.T.Steps(3);
        Assert.Equal(LoginController.Unreachable, HostileServerTests.Line(kit.App));
        Assert.Same(Sprites.off, Shown);
        Assert.True(Button.Interactable);
    }

    [Fact]
    public void TwoQuickTapsSendOneRequestAndTheButtonWaitsForTheReply()
    {
        files.Serve(Check, B64("0"));
        files.Serve(Set, B64("1"));
        ContentKit.Found(target);
        WaitIdle();

        files.Hold(Set);
        Tap();
        kit.App.T.Step();
        Assert.False(Button.Interactable);
        Tap();
        Manager.model!.ChangeState(1); // even a listener that reaches the model while it waits is dropped
        WaitForms(Set, 1);
        files.Release(Set);
        WaitIdle();
        kit.App.T.Steps(5);
        Assert.Single(files.FormsTo(Set));
        Assert.Same(Sprites.on, Shown);
    }

    [Fact]
    public void ALostHidesTheButtonAndALateReplyOfTheOldModelChangesNothing()
    {
        files.Serve(Check, B64("1"));
        files.Hold(Check);
        ContentKit.Found(target);
        WaitForms(Check, 1);
        var old = Manager.model;

        ContentKit.Lost(target);
        Assert.False(ButtonObject.ActiveSelf);
        kit.App.T.Step();
        Assert.True(old!.IsDestroyed);
        files.Release(Check);
        kit.App.T.Steps(20);
        Assert.Same(Sprites.off, Shown);
        Assert.Equal(0, kit.App.Count("Like trovato: 1"));
        Assert.Equal(0, Button.OnClick.RuntimeListenerCount);
        // The hidden button is not left dead for the next sighting.
        Assert.True(Button.Interactable);
    }

    [Fact]
    public void ASecondMarkerTakesTheButtonOverAndItWaitsForTheNewContentsReply()
    {
        files.Serve(Check, B64("1"));
        files.Hold(Check);
        ContentKit.Found(target);
        WaitForms(Check, 1);
        ContentKit.Found(second);
        WaitForms(Check, 2);
        kit.App.T.Steps(3);
        // The first model is gone with its request; the second one's is still on its way.
        Assert.False(Button.Interactable);
        Assert.Equal(B64("8"), files.FormsTo(Check)[1]["content"]);

        files.Release(Check);
        WaitIdle();
        Assert.Same(Sprites.on, Shown);
        Assert.Equal(8, Manager.model!.Content);
        Assert.Equal(1, Button.OnClick.RuntimeListenerCount);
    }

    [Theory]
    [InlineData(500, "errore")]
    [InlineData(200, "%%% non base64")]
    [InlineData(200, "c8Os")] // "sì"
    [InlineData(200, "")]
    public void AFailedOrUnreadableCheckKeepsTheSpriteAndLeavesAButtonThatWorks(int status, string body)
    {
        files.Serve(Check, body, status);
        files.Serve(Set, B64("1"));
        ContentKit.Found(target);
        WaitForms(Check, 1);
        WaitIdle();
        kit.App.T.Steps(3);
        Assert.Same(Sprites.off, Shown);
        Assert.True(ButtonObject.ActiveSelf);

        // Shown as not liked, so a tap likes.
        Tap();
        WaitForms(Set, 1);
        Assert.Equal(B64("1"), files.FormsTo(Set).Single()["like"]);
    }

    [Fact]
    public void AMarkerDestroyedWhileInViewHidesTheButtonAndStopsItsTimer()
    {
        files.Serve(Check, B64("1"));
        ContentKit.Found(target);
        WaitIdle();
        var timer = StatisticsManager.Instance!.CounterItems.Single(t => t.item == 7);
        Assert.True(timer.active);

        // As the back button's reset does: the targets go without a lost event.
        SceneObject.Destroy(target);
        kit.App.T.Steps(2);
        Assert.False(ButtonObject.ActiveSelf);
        Assert.False(timer.active);
    }

    [Fact]
    public void WithoutAContentIdNothingIsAskedAndTheButtonHidesWhenTheSessionEnds()
    {
        files.Serve(Check, B64("0"));
        Manager.ButtonActive(true, 0);
        kit.App.T.Steps(5);
        Assert.Empty(files.FormsTo(Check));

        ContentKit.Found(target);
        Assert.True(ButtonObject.ActiveSelf);
        kit.App.Config.PrincipalMain();
        kit.App.T.Steps(3);
        Assert.False(ButtonObject.ActiveSelf);
    }
}
