/*
 * Runs the content catalogue end to end and checks what it hangs on the image targets. A test
 * makes its targets first, then `Load` serves a crafted list and runs the request. When `Load`
 * returns, the entries are attached but pictures may still be downloading, so tests that look at
 * textures, content ids or listeners call `WaitPictures` first. The file server fixture is shared
 * by the tests of a class while the kit and its scene are new for each one, so a test serves its
 * own list before running the catalogue.
 */
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The content catalogue: request, dispatch by type onto hand-made targets, placement, wiring.</summary>
public sealed class ContentCatalogueTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    readonly ContentKit kit;

    /// <summary>
    /// xUnit creates the class anew for each test, so no targets, listeners or downloaded pictures
    /// carry over; only the two fixtures do.
    /// </summary>
    public ContentCatalogueTests(DemoServerFixture server, DownloadTestServer files) => kit = new ContentKit(server, files);

    public void Dispose() => kit.Dispose();

    SceneObject Menu => kit.Menu;

    [Fact]
    public void TargetNamesAreLowerCasedForEveryTypeAndAMarkerWithCapitalsMatchesNothing()
    {
        // The target's name is lower-cased for the comparison but the entry's marker is not:
        // "label1" finds "Label1", while "Label2" misses "label2".
        var label = kit.Target("Label1");
        var other = kit.Target("label2");
        var pic = kit.Picture("/p.png", 40, 20, new Rgba32(200, 0, 0));
        kit.Load(
            ContentKit.Item(1, "label1", "immagine", pic),
            ContentKit.Item(2, "Label2", "immagine", pic),
            ContentKit.Item(3, "label1", "asset", kit.Files.Url("/chair.glb")));
        // Only entry 1 yields a picture, since entry 2 finds no target; waiting for two would
        // never end.
        kit.WaitPictures(1);

        Assert.Single(label.Transform.Children, c => c.SceneObject.Name == "DisplayPlane");
        Assert.Single(label.Transform.Children, c => c.SceneObject.Name == "AssetHolder");
        Assert.NotNull(label.GetComponent<DetectDownload>());
        Assert.Equal(0, other.Transform.ChildCount);
        Assert.Single(DownloadManager.Instance!.listObjects);
    }

    [Fact]
    public void ADocumentBeforeAnyDisplayObjectIsABareButtonAndAfterAVideoAnIconButtonOnTheDisplayObject()
    {
        var bare = kit.Target("bare");
        var video = kit.Target("withvideo");
        var pdf = "http://example.test/guida.pdf";
        // List order matters here: the video has to come before the document on "withvideo", so
        // that a display object already exists when the button is made.
        kit.Load(
            ContentKit.Item(1, "bare", "testo", pdf),
            ContentKit.Item(2, "withvideo", "video", "http://example.test/v.mp4"),
            ContentKit.Item(3, "withvideo", "testo", pdf));

        var lone = Assert.Single(bare.Transform.Children).SceneObject;
        Assert.Equal("PdfButton", lone.Name);
        Assert.Null(lone.GetComponent<PulsantePDF>());
        Assert.Null(lone.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.NotNull(lone.GetComponent<Button>());

        // The button is a child of the video's display object, not of the target, so it is looked
        // up one level deeper than the bare one.
        var display = video.Transform.GetChild(0);
        var icon = Assert.Single(display.Children).SceneObject;
        Assert.Equal(pdf, icon.GetComponent<PulsantePDF>()!.url);
        Assert.NotNull(icon.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        var entry = Assert.Single(kit.Links.Objects, o => o.obj == icon);
        Assert.Equal((LinkType.Link, pdf, true), (entry.Type, entry.Url, entry.Active));
        // On a target at the origin the button lies 20 units below the picture's centre, on its face.
        var at = icon.Transform.Position;
        Assert.Equal(0, at.X, 3);
        Assert.Equal(0.001f, at.Y, 3);
        Assert.Equal(-20, at.Z, 3);
    }

    [Fact]
    public void TwoAssetsWithOneAddressLoadOnlyUnderTheFirstTargetsHolder()
    {
        var first = kit.Target("uno");
        var second = kit.Target("due");
        var url = kit.Files.Url("/models/padiglione.glb");
        kit.Load(ContentKit.Item(1, "uno", "asset", url), ContentKit.Item(2, "due", "asset", url));

        // The second entry's address is already queued, so it adds no list of its own; the single
        // list keeps the first target's holder as parent.
        var list = Assert.Single(DownloadManager.Instance!.listObjects);
        Assert.Same(first.Transform.GetChild(0).SceneObject, list.Parent);
        var obj = Assert.Single(list.objects);
        // The name is the last part of the address without its extension: "/models/padiglione.glb"
        // gives "padiglione".
        Assert.Equal(("padiglione", url, DownloadType.Asset, 0), (obj.Name, obj.Url, obj.TypeOfDownload, list.Current));
        // Both targets still get their holder, hidden until found.
        Assert.False(second.Transform.GetChild(0).SceneObject.ActiveSelf);
        var holder = first.Transform.GetChild(0);
        Assert.Equal(new Vector3(22, 0, -5.5f), holder.LocalPosition);
        Assert.Equal(new Vector3(0.5f), holder.LocalScale);

        ContentKit.Found(first);
        kit.App.T.Step();
        Assert.True(holder.SceneObject.ActiveSelf);
        ContentKit.Lost(first);
        kit.App.T.Step();
        Assert.False(holder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PicturesFitTheirPlaneAndOneAddressSharesTheMaterialOfItsFirstDownload()
    {
        var target = kit.Target("quadro");
        // A 2:1 picture, so a plane 2.5 wide has to be 1.25 deep to keep its proportions.
        var wide = kit.Picture("/wide.png", 1000, 500, new Rgba32(10, 200, 30));
        kit.Load(ContentKit.Item(7, "quadro", "immagine", wide), ContentKit.Item(8, "quadro", "immagine", wide));
        // Both entries are counted although they share one address.
        kit.WaitPictures(2);

        var planes = target.Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.Equal(2, planes.Length);
        foreach (var p in planes)
        {
            Assert.Equal(2.5f, p.Transform.LocalScale.X, 4);
            Assert.Equal(1.25f, p.Transform.LocalScale.Z, 4);
        }
        var materials = planes.Select(p => p.GetComponent<MeshRenderer>()!.SharedMaterial).ToArray();
        Assert.Same(kit.Contents.TexturesToApply[0].mat, materials[0]);
        Assert.Same(materials[0], materials[1]);
        Assert.Equal(new Rgba32(10, 200, 30), materials[0]!.MainTexture!.GetPixel(500, 250));
        // Sorted, so the check does not depend on the order of the planes under the target.
        Assert.Equal(new[] { 7, 8 }, planes.Select(p => p.GetComponent<ContentItem>()!.content).Order());
    }

    [Fact]
    public void APictureArrivingWhileItsTargetIsAwayFromTheOriginLandsOnTheTarget()
    {
        // The right-hand factor applies first: a turn of 0.4 about Y, then the tilt of -90 degrees
        // about X. With a position off the origin as well, mixing up world and local coordinates
        // would show.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var target = kit.Target("lontano", position: new Vector3(12, -5, 90), rotation: rotation);
        var pic = kit.Picture("/far.png", 64, 64, new Rgba32(1, 2, 3));
        kit.Load(ContentKit.Item(1, "lontano", "immagine", pic));
        kit.WaitPictures(1);

        var plane = target.Transform.GetChild(0);
        var expected = target.Transform.TransformPoint(new Vector3(0, 0.01f, 0));
        Assert.True(Vector3.Distance(expected, plane.Position) < 1e-3f, $"{plane.Position} vs {expected}");
        Assert.Equal(new Vector3(0, 0.01f, 0), plane.LocalPosition);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, plane.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void SwitchesDecideTheViewAndLikeListenersWhenTheWiringIsDone()
    {
        var on = kit.Target("acceso");
        var off = kit.Target("spento");
        var pic = kit.Picture("/s.png", 8, 8, new Rgba32(9, 9, 9));
        var handlerOn = on.GetComponent<TrackingHandler>()!;
        var handlerOff = off.GetComponent<TrackingHandler>()!;

        kit.Load(ContentKit.Item(5, "acceso", "immagine", pic));
        kit.WaitPictures(1);
        // Given a handler, `Found` counts listeners; given a target, it reports it as tracked. The
        // two found listeners are the view and the like button's showing, the lost one is the
        // button's hiding.
        Assert.Equal((2, 1), (ContentKit.Found(handlerOn), ContentKit.LostCount(handlerOn)));

        // Changed between the two loads, because the switches are read when a picture's listeners
        // are attached, not when the event is raised.
        kit.Config.Statistics = false;
        kit.Config.Like = false;
        kit.Load(ContentKit.Item(6, "spento", "immagine", pic));
        // The count runs on across loads: one picture from the first list plus one from this one.
        kit.WaitPictures(2);
        Assert.Equal((0, 0), (ContentKit.Found(handlerOff), ContentKit.LostCount(handlerOff)));

        // Listeners wired while the switches were on still run.
        ContentKit.Found(on);
        ContentKit.Lost(on);
        Assert.Equal(new[] { 5 }, kit.Likes.Views);
        Assert.Equal(new[] { (true, 5), (false, 5) }, kit.Likes.Calls);
    }

    [Fact]
    public void BindingAnAssetRaisesTheTargetsLostEventAtOnceHidingALikeButtonWiredBefore()
    {
        var target = kit.Target("misto");
        var pic = kit.Picture("/m.png", 8, 8, new Rgba32(9, 9, 9));
        // The picture has to be wired before the asset is bound, otherwise no like listener would
        // be there to hear the lost event.
        kit.Load(ContentKit.Item(4, "misto", "immagine", pic));
        kit.WaitPictures(1);
        Assert.Empty(kit.Likes.Calls);

        kit.Load(ContentKit.Item(9, "misto", "asset", kit.Files.Url("/x.glb")));
        // No status was ever reported for this target, so the call with id 4 can only come from
        // binding the asset.
        Assert.Equal(new[] { (false, 4) }, kit.Likes.Calls);
        Assert.False(target.Transform.Children.Single(c => c.SceneObject.Name == "AssetHolder").SceneObject.ActiveSelf);
    }

    [Fact]
    public void FinishShowsTheMenuEvenWhenNothingMatches()
    {
        Assert.False(Menu.ActiveSelf);
        kit.Target("qualcosa");
        // The first entry names a marker without a target; the second has a target but a type that
        // attaches nothing.
        kit.Load(ContentKit.Item(1, "nessuno", "video", "http://example.test/v.mp4"), ContentKit.Item(2, "qualcosa", "audio", "x"));
        Assert.True(Menu.ActiveSelf);
        Assert.Empty(kit.Videos.Videos);
        Assert.Equal(1, kit.App.Count("Chiamando: api/contenuti..."));
    }

    [Theory]
    [InlineData(500, "server error", false)]
    [InlineData(200, "", false)]
    [InlineData(200, "{not json", false)]
    [InlineData(200, """{"Contents":[]}""", true)]
    public void RepliesThatCannotBeReadAttachNothingAndOnlyAnEmptyListCompletes(int status, string body, bool completes)
    {
        kit.Target("qualcosa");
        // Served raw, since `Load` can only produce a well-formed list.
        kit.Files.Serve("/api/contenuti", body, status);
        // Emptied first, so that text left from start-up cannot pass for the failure message.
        kit.App.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content = "";
        kit.Contents.GetContents();
        kit.App.RunUntil(() => kit.Contents.sendRequest is { IsDone: true }, what: "the request");
        kit.App.T.Steps(3);
        // The menu comes either way; a reply that could not be read says so.
        Assert.True(Menu.ActiveSelf);
        // Both sides must agree: a reply that completes must not show the message, one that does
        // not complete must.
        Assert.Equal(!completes, kit.App.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content == LoadMarkerManager.NotLoaded);
        Assert.Empty(kit.App.T.Errors);
    }

    [Fact]
    public void TheFormCarriesTheCredentialsPlatformAndAPlainEmptyCategory()
    {
        kit.Contents.ResetForm();
        var fields = kit.Contents.form.Fields.Select(f => (f.Name, f.Value)).ToArray();
        // Pins the order too, which the lookups by index below rely on.
        Assert.Equal(new[] { "key", "secretkey", "applicazione", "piattaforma", "categoria" }, fields.Select(f => f.Name));
        Assert.Equal(Encryption.Base64Encode("android"), fields[3].Value);
        Assert.Equal("", fields[4].Value);
        Assert.Equal(Encryption.Base64Encode(kit.Config.Applicazione.ToString()), fields[2].Value);

        // The category belongs to the configuration manager, not to the selected application.
        // Resetting rebuilds the form, so the new value is again at index 4 instead of being
        // appended.
        kit.App.Config.category = "Arredamento";
        kit.Contents.ResetForm();
        Assert.Equal(Encryption.Base64Encode("Arredamento"), kit.Contents.form.Fields[4].Value);
    }

    [Fact]
    public void APictureThatFailsToDownloadLeavesAPlainPlaneWithoutContentOrListeners()
    {
        var target = kit.Target("rotto");
        var handler = target.GetComponent<TrackingHandler>()!;
        kit.Load(ContentKit.Item(3, "rotto", "immagine", kit.Files.Url("/missing.png")));
        kit.App.T.Steps(30);
        // `WaitPictures` cannot be used, as a failed download adds no entry. The server's count
        // only proves that the request arrived, so ten more frames let the failure reach the
        // catalogue.
        kit.App.RunUntil(() => kit.Files.Count("/missing.png") > 0, what: "the picture request");
        kit.App.T.Steps(10);
        var plane = Assert.Single(target.Transform.Children).SceneObject;
        // The plane is made before the download; its content id and listeners come only with a
        // picture that arrived.
        Assert.Null(plane.GetComponent<ContentItem>());
        Assert.Equal(0, ContentKit.Found(handler));
        Assert.Empty(kit.Contents.TexturesToApply);
    }

    [Fact]
    public void EntriesWithMissingFieldsAreSkippedAndTheRestAttaches()
    {
        var target = kit.Target("x");
        var pic = kit.Picture("/ok.png", 8, 8, new Rgba32(5, 5, 5));
        // Written by hand because the entries need nulls and absent fields. With two dollar signs
        // single braces stay literal and only the doubled ones insert the address. The good entry
        // is last, so a failure on an earlier one would keep it from attaching.
        kit.Files.Serve("/api/contenuti", $$"""
            {"Contents":[null,
              {"Tipo":"video","Marker":null,"Content":null},
              {"Tipo":null,"Marker":"x"},
              {"Tipo":"video","Marker":"x","Content":null,"Database":null},
              {"Tipo":"link","Marker":"x","Content":null},
              {"Tipo":"testo","Marker":"x","Content":null},
              {"Tipo":"immagine","Marker":"x","Content":"{{pic}}","Id":3}]}
            """);
        kit.Run();
        kit.WaitPictures(1);
        Assert.True(kit.Menu.ActiveSelf);
        Assert.Empty(kit.App.T.Errors);
        Assert.Contains(target.Transform.Children, c => c.SceneObject.GetComponent<ContentItem>() is { content: 3 });
    }
}

/// <summary>Where an asset stands on its marker comes from the installation.</summary>
public sealed class AssetPlacementTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>
{
    readonly DemoServerFixture server;
    readonly DownloadTestServer files;
    public AssetPlacementTests(DemoServerFixture server, DownloadTestServer files) => (this.server, this.files) = (server, files);

    /// <summary>
    /// Null leaves the installation's own setting alone. Three zeros are a valid offset and must
    /// not be mistaken for a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, 22f, 0f, -5.5f)]
    [InlineData(new[] { 0f, 0f, 0f }, 0f, 0f, 0f)]
    [InlineData(new[] { 1f, 2f }, 22f, 0f, -5.5f)] // not three numbers: the default stays
    public void TheHolderStandsAtTheInstallationsOffset(float[]? offset, float x, float y, float z)
    {
        // The kit is built inside the test, not in the constructor, because each case tunes the
        // installation before the app starts.
        using var kit = new ContentKit(server, files, i => { if (offset != null) i.AssetHolderOffset = offset; });
        var target = kit.Target("astrolabio");
        // The holder is placed when the entry is bound, so the test does not wait for the model to
        // download.
        kit.Load(ContentKit.Item(1, "astrolabio", "asset", files.Url("/none.glb")));
        var holder = target.Transform.Children.Single(c => c.SceneObject.Name == "AssetHolder");
        Assert.Equal(new System.Numerics.Vector3(x, y, z), holder.LocalPosition);
    }
}
