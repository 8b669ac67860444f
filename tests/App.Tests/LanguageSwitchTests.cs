/*
 * Checks that the videos and links registered for a target follow the selected language. A test
 * creates its target through ContentKit, loads a list of items for it and sets Multilingua and
 * LinguaSelected on the configuration. ChangeVideoLanguage and ChangeLinkLanguage then rebuild the
 * registers in kit.Videos and kit.Links from the loaded items. Where the language is set before
 * Load, the first attachment already has to respect it.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>Rebuilding the video and link registers for the selected language, and the language choice.</summary>
public sealed class LanguageSwitchTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    readonly ContentKit kit;

    /// <summary>
    /// xUnit builds the class anew for each case, so each starts with its own kit and empty
    /// registers, while the two servers are shared.
    /// </summary>
    public LanguageSwitchTests(DemoServerFixture server, DownloadTestServer files) => kit = new ContentKit(server, files);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// There is no English link here; tests that need one append it as item 4.
    /// </summary>
    static readonly ResponseObject[] TwoLanguages =
    {
        ContentKit.Item(1, "affresco", "video", "http://example.test/demo_it.mp4", lingua: "it"),
        ContentKit.Item(2, "affresco", "video", "http://example.test/demo_en.mp4", lingua: "en"),
        ContentKit.Item(3, "affresco", "link", "http://example.test/pagina_it", lingua: "it"),
    };

    /// <summary>
    /// A video belongs to a target when its Parent is the target's first child, so the target must
    /// already have a child. Names come back in register order, which the comparisons rely on.
    /// </summary>
    string[] Registered(SceneObject target) =>
        kit.Videos.Videos.Where(v => v.Parent == target.Transform.GetChild(0).SceneObject).SelectMany(v => v.Video).Select(v => v.Name).ToArray();

    /// <summary>
    /// The last row shows that the selection counts only for a multilingual application: with the
    /// flag off, both videos are registered although "it" is selected.
    /// </summary>
    [Theory]
    [InlineData(true, "it", new[] { "demo_it.mp4" })]
    [InlineData(true, "en", new[] { "demo_en.mp4" })]
    [InlineData(false, "it", new[] { "demo_it.mp4", "demo_en.mp4" })]
    public void OnlyTheSelectedLanguagesVideosAreRegisteredWhenTheApplicationIsMultilingual(bool multilingua, string selected, string[] expected)
    {
        var target = kit.Target("affresco");
        kit.Load(TwoLanguages);
        Assert.Equal(new[] { "demo_it.mp4" }, Registered(target)); // the museum is multilingual, Italian first

        kit.Config.Multilingua = multilingua;
        kit.Config.LinguaSelected = selected;
        kit.Contents.ChangeVideoLanguage();
        Assert.Equal(expected, Registered(target));
    }

    [Fact]
    public void ATargetWhoseNameHoldsCapitalsKeepsItsVideosAndLinksAcrossASwitch()
    {
        // The items name their marker "affresco" in small letters, so both rebuilds must match
        // names without regard to case.
        var target = kit.Target("Affresco");
        kit.Load(TwoLanguages.Append(ContentKit.Item(4, "affresco", "link", "http://example.test/pagina_en", lingua: "en")).ToArray());
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "en";
        kit.Contents.ChangeVideoLanguage();
        kit.Contents.ChangeLinkLanguage();
        Assert.Equal(new[] { "demo_en.mp4" }, Registered(target));
        // Single also proves that the Italian link left the register when the English one came in.
        Assert.Equal("http://example.test/pagina_en", kit.Links.Objects.Single().Url);
    }

    [Fact]
    public void TheFirstAttachmentPlaysAndOpensTheSelectedLanguageOnly()
    {
        var target = kit.Target("affresco");
        // Set before Load, so the filter has to work on the first attachment, with no rebuild to
        // correct it.
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "en";
        kit.Load(TwoLanguages.Append(ContentKit.Item(4, "affresco", "link", "http://example.test/pagina_en", lingua: "en"))
            .Append(ContentKit.Item(5, "affresco", "link", "http://example.test/pagina", lingua: "")).ToArray());
        Assert.Equal(new[] { "demo_en.mp4" }, Registered(target));
        // The neutral link serves every language; the Italian one is not registered for an English visitor.
        Assert.DoesNotContain(kit.Links.Objects, o => o.Url == "http://example.test/pagina_it");
    }

    [Fact]
    public void StatisticsAndLikeListenersAddUpWithEverySwitch()
    {
        var target = kit.Target("affresco");
        var handler = target.GetComponent<TrackingHandler>()!;
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "it";
        kit.Load(TwoLanguages[0]);
        // Statistics and like: two found listeners and one lost listener per wiring.
        Assert.Equal((2, 1), (ContentKit.Found(handler), ContentKit.LostCount(handler)));
        kit.Contents.ChangeVideoLanguage();
        kit.Contents.ChangeVideoLanguage();
        // Each switch wires the listeners again on top of the old ones: 2 and 1 after loading, 4
        // and 2 after one switch, 6 and 3 after two. The DetectVideo component itself is not added
        // twice.
        Assert.Equal((6, 3), (ContentKit.Found(handler), ContentKit.LostCount(handler)));
        Assert.Single(target.GetComponents<DetectVideo>());
    }

    [Fact]
    public void BeforeAnyListNothingIsClearedAndWithoutAVideoRegisterTheLinksStayCleared()
    {
        // A link put in by hand must survive both calls, since without a loaded list there is
        // nothing to rebuild from.
        kit.Links.Objects.Add(new LinkObject { Type = LinkType.Pulsante, obj = new SceneObject("Editor") });
        kit.Contents.ChangeVideoLanguage();
        kit.Contents.ChangeLinkLanguage();
        Assert.Single(kit.Links.Objects);

        kit.Target("affresco");
        kit.Load(TwoLanguages);
        SceneObject.Destroy(kit.Videos);
        // The step lets the destruction take effect. The link rebuild then clears its register
        // and, finding no video register, does not fill it again.
        kit.App.T.Step();
        kit.Contents.ChangeLinkLanguage();
        Assert.Empty(kit.Links.Objects);
    }

    [Fact]
    public void TheLanguageChoiceOffersTheApplicationsLanguagesAndAppliesTheOnePicked()
    {
        var target = kit.Target("affresco");
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "it";
        kit.Load(TwoLanguages);
        var menu = kit.App.T.Engine.AllObjects().First(o => o.Name == "LanguagePanel").GetComponent<LanguageMenu>()!;

        // The radial menu's "Multilingua" button opens it.
        kit.App.T.Engine.AllObjects().First(o => o.Name == "Multilingua").GetComponent<Button>()!.OnClick.Invoke();
        kit.App.T.Step();
        Assert.True(menu.SceneObject.ActiveSelf);
        var choices = menu.Buttons!.Children.Select(c => c.SceneObject.Name).ToArray();
        // Buttons are named "Lingua_" plus the language code, and their order matters because the
        // test picks the second one by index.
        Assert.Equal(new[] { "Lingua_it", "Lingua_en" }, choices);

        menu.Buttons.Children[1].SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        kit.App.T.Step();
        Assert.Equal("en", kit.Config.LinguaSelected);
        Assert.Equal(new[] { "demo_en.mp4" }, Registered(target));
        Assert.False(menu.SceneObject.ActiveSelf);

        // "fr" is not among the offered languages, so the choice is ignored and "en" stays
        // selected.
        menu.Choose("fr");
        Assert.Equal("en", kit.Config.LinguaSelected);
    }
}
