/*
 * Clicks objects in the 3D scene and checks what the click sets off: an address opened, a button
 * selected, a group shown or hidden, an event raised. Tests load contents onto picture targets or
 * place cubes in view, project a world position to the screen and press there. Two listeners can
 * react to one press, the link register (LinkToUrl) and the touch responder that tracks the
 * selected button, so results are read from the opener's list, from responder._current and from
 * counts of log lines. Selection happens in the frame the pointer goes down, and deselection only
 * once a frame passes without a touch.
 */
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The link register and the in-scene buttons, clicked through the desktop's mouse-as-finger input.</summary>
public sealed class LinkAndButtonTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    readonly ContentKit kit;

    public LinkAndButtonTests(DemoServerFixture server, DownloadTestServer files) => kit = new ContentKit(server, files);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Takes three frames: the press, the frame in which the touch ends, and one without a touch.
    /// The last is needed for a selected button to be deselected before the next click.
    /// </summary>
    void Click(Vector3 world)
    {
        var at = kit.OnScreen(world);
        kit.Pointer(at, true);
        kit.Pointer(at, false);
        kit.Pointer(at, false);
    }

    [Fact]
    public void ALinkNeedsADisplayObjectAndASecondLinkReplacesTheAddressOfTheFirst()
    {
        var bare = kit.FacingTarget("vuoto", x: 30);
        var target = kit.FacingTarget("arazzo");
        var pic = kit.Picture("/a.png", 20, 20, new Rgba32(50, 60, 70));
        // The target "vuoto" gets a link and nothing to show, while "arazzo" gets a picture and
        // then two links, which compete for the same object.
        kit.Load(
            ContentKit.Item(1, "vuoto", "link", "http://example.test/mai"),
            ContentKit.Item(2, "arazzo", "immagine", pic),
            ContentKit.Item(3, "arazzo", "link", "http://example.test/primo", versioning: "1"),
            ContentKit.Item(4, "arazzo", "link", "http://example.test/secondo", versioning: "2"));
        // Only one of the four items is a picture, so one is all there is to wait for.
        kit.WaitPictures(1);

        Assert.Equal(0, bare.Transform.ChildCount);
        // A single entry proves two things: the link on the bare target was not registered, and
        // the second link on "arazzo" updated the first one's entry instead of adding another.
        var entry = Assert.Single(kit.Links.Objects);
        Assert.Same(target.Transform.GetChild(0).SceneObject, entry.obj);
        Assert.Equal(("http://example.test/secondo", "2", LinkType.Link), (entry.Url, entry.Versioning, entry.Type));

        Click(target.Transform.Position);
        Assert.Equal(new[] { "http://example.test/secondo" }, kit.App.Opener.Opened);
    }

    [Fact]
    public void AClickOnADocumentButtonOpensItsAddressOnceAndDeselectsWhenTheMouseLifts()
    {
        var target = kit.FacingTarget("vetrata");
        var pic = kit.Picture("/v.png", 20, 20, new Rgba32(50, 60, 70));
        var pdf = "http://example.test/docs/guida.pdf";
        kit.Load(ContentKit.Item(1, "vetrata", "immagine", pic), ContentKit.Item(2, "vetrata", "testo", pdf));
        kit.WaitPictures(1);
        // The "testo" item is what puts this button under the target, beside the picture.
        var button = target.GetComponentInChildren<PulsantePDF>()!;
        var responder = SceneObject.FindObjectOfType<TouchRaycastResponse>()!;
        // Makes sure that the responder inspected below is the one the button manager works with.
        Assert.Same(responder, PulsantiManager.Instance!._raycastResponse);

        var at = kit.OnScreen(button.Transform.Position);
        kit.Pointer(at, true);
        Assert.True(button.Check());
        Assert.Same(button, responder._current);
        Assert.Equal(new[] { pdf }, kit.App.Opener.Opened);
        Assert.Equal(1, kit.App.Count("clicked!"));
        // Both the link register and the button asked; the opener took the address once.
        Assert.Equal(1, kit.App.Count("already opened this frame"));

        // Held down: nothing is selected again; lifted: deselected in the first frame without a touch.
        kit.Pointer(at, true);
        kit.Pointer(at, true);
        kit.Pointer(at, false);
        Assert.True(button.Check());
        kit.Pointer(at, false);
        Assert.False(button.Check());
        Assert.Null(responder._current);
        Assert.Equal(1, kit.App.Count("clicked!"));
        Assert.Single(kit.App.Opener.Opened);

        // After the link register is rebuilt the button still opens its document by itself.
        kit.Contents.ChangeLinkLanguage();
        Assert.Empty(kit.Links.Objects);
        // Forgets the address opened by the first press, so the final check sees only what the
        // button opens without the register.
        kit.App.Opener.Clear();
        Click(button.Transform.Position);
        Assert.Equal(new[] { pdf }, kit.App.Opener.Opened);
    }

    [Fact]
    public void ARayThroughTwoButtonsSelectsBothAndKeepsTheLastHitsButton()
    {
        // Makes a 4 x 4 block on the line x = y = 0, so that blocks at different depths lie behind
        // one another on the same ray.
        SceneObject Block(string name, float z, bool button)
        {
            var o = Primitives.CreateCube(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.Transform.LocalScale = new Vector3(4, 4, 1);
            if (button) o.AddComponent<Pulsante>();
            return o;
        }
        Block("vicino", 40, true);
        Block("lontano", 60, true);
        kit.App.T.Step();
        var responder = SceneObject.FindObjectOfType<TouchRaycastResponse>()!;
        var at = kit.OnScreen(new Vector3(0, 0, 50));
        // Asks the physics for the hit order instead of assuming near to far; the last name in it
        // is the button expected to stay selected.
        var order = Physics.RaycastAll(VellumarAR.Platform.Camera.Main!.ScreenPointToRay(at)).Select(h => h.SceneObject.Name).ToArray();

        kit.Pointer(at, true);
        Assert.Equal(2, kit.App.Count("Found button"));
        Assert.Equal(2, kit.App.Count("Pulsate: Pulsante selezionato"));
        Assert.Equal(order[^1], responder._current!.Name);
        kit.Pointer(at, false);
        kit.Pointer(at, false);
        // Two buttons were selected but only one is deselected, because the responder keeps just
        // the last one in _current.
        Assert.Equal(1, kit.App.Count("Pulsate: Pulsante deselezionato"));

        // A last hit without a button leaves none selected.
        Block("muro", 80, false);
        kit.App.T.Step();
        kit.Pointer(at, true);
        Assert.Null(responder._current);
        // The count runs on from the first press: 2 then, and 2 more for the same two buttons now.
        // The wall adds none.
        Assert.Equal(4, kit.App.Count("Found button"));
    }

    [Fact]
    public void AGroupToggleStartsAsItsStateSaysAndEachClickFlipsIt()
    {
        var toggle = Primitives.CreateCube("Interruttore");
        toggle.Transform.Position = new Vector3(0, 0, 50);
        toggle.Transform.LocalScale = new Vector3(6, 6, 1);
        var a = new SceneObject("GruppoA");
        var b = new SceneObject("GruppoB");
        // The existing register has to be gone, with a frame run in between, before the new one is
        // built; the check on LinkToUrl.Instance below confirms that the new one took its place.
        SceneObject.Destroy(kit.Links.SceneObject.GetComponent<LinkToUrl>());
        kit.App.T.Step();
        // The entry is added while the component is being created, so the register's first frame
        // already finds it and can apply Active = false to both groups.
        var register = kit.App.T.Engine.BuildBatch(() => new SceneObject("Links").AddComponent<LinkToUrl>(l => l.Objects.Add(
            new LinkObject { Type = LinkType.Pulsante, obj = toggle, Active = false, GroupObjects = { a, b } })));
        kit.App.T.Step();
        Assert.Same(register, LinkToUrl.Instance);
        Assert.False(a.ActiveSelf || b.ActiveSelf);

        // The state goes from false to true and back to false, and both groups follow it together.
        // A toggle entry has no address, hence the empty opener at the end.
        Click(toggle.Transform.Position);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Click(toggle.Transform.Position);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.Empty(kit.App.Opener.Opened);
    }

    [Fact]
    public void AVideoButtonRaisesItsClickEventWhenSelected()
    {
        var o = Primitives.CreateCube("VideoButton");
        o.Transform.Position = new Vector3(0, 0, 50);
        o.Transform.LocalScale = new Vector3(6, 6, 1);
        int clicks = 0;
        var button = o.AddComponent<PulsanteVideo>();
        button.Clicking!.AddListener(() => clicks++);
        kit.App.T.Step();
        kit.Pointer(kit.OnScreen(o.Transform.Position), true);
        // The event has fired while the pointer is still down; it does not wait for the release.
        Assert.Equal(1, clicks);
        Assert.True(button.Check());
        kit.Pointer(kit.OnScreen(o.Transform.Position), false);
        kit.Pointer(kit.OnScreen(o.Transform.Position), false);
        Assert.False(button.Check());
    }

    [Fact]
    public void ALinkThatCannotBeRegisteredIsReportedToTheErrorManager()
    {
        var target = kit.FacingTarget("solo");
        // The plane gives the link the display object it needs, so the missing register is the
        // only reason left for it to fail.
        kit.Contents.CreatePlaneObject().SetParent(target.Transform, false);
        SceneObject.Destroy(kit.Links);
        kit.App.T.Step();
        kit.Contents.GetLink(ContentKit.Item(1, "solo", "link", "http://example.test/x"), target);
        // The report travels to the server as a request, so the test runs frames until it has
        // arrived.
        kit.App.RunUntil(() => kit.Files.Count("/api/error") > 0, what: "the error report");
    }

    [Fact]
    public void APressOnTheUserInterfaceDoesNotReachTheDocumentButtonBehindIt()
    {
        var target = kit.FacingTarget("vetrata");
        var pic = kit.Picture("/ui.png", 20, 20, new Rgba32(50, 60, 70));
        kit.Load(ContentKit.Item(1, "vetrata", "immagine", pic), ContentKit.Item(2, "vetrata", "testo", "http://example.test/d.pdf"));
        kit.WaitPictures(1);
        var button = target.GetComponentInChildren<PulsantePDF>()!;
        var at = kit.OnScreen(button.Transform.Position);

        // A panel of the interface over the button's place on screen.
        var canvas = kit.App.T.Engine.BuildBatch(() => DefaultControls.CreateCanvas("Overlay", new Vector2(540, 960), 50));
        var panel = DefaultControls.CreatePanel(canvas.Transform, "Cover", Color.White, 0);
        // Stretched over the whole canvas, the panel covers the button wherever it falls on the
        // screen.
        panel.Rect().Stretch();
        kit.App.T.Step();
        kit.Pointer(at, true);
        kit.Pointer(at, false);
        kit.Pointer(at, false);
        Assert.Empty(kit.App.Opener.Opened);
        Assert.False(button.Check());

        // The counter-check: with the canvas off, a press at the same button opens the document,
        // so it was the panel that stopped the first one.
        canvas.SetActive(false);
        kit.App.T.Step();
        Click(button.Transform.Position);
        Assert.Single(kit.App.Opener.Opened);
    }
}
