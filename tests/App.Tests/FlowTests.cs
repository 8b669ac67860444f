/*
 * Checks the Base64 helper, the sequence of introduction pictures and the loading screen's
 * progress count. The picture tests register a small manager scene that counts its own loads, then
 * move time or touches forward by hand to see when the sequence changes picture or ends. The
 * loading screen tests hand GameManager fake operations whose progress and completion they set
 * themselves, and read the texts after a step.
 */
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

public class EncryptionTests
{
    /// <summary>
    /// Null and empty text both encode to "" and come back as "", so the round trip does not
    /// preserve null. The accented case fixes the encoding as UTF-8: è and à take two bytes each,
    /// giving 13 bytes and hence two padding signs.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("12", "MTI=")]
    [InlineData("android", "YW5kcm9pZA==")]
    [InlineData("Caffè città", "Q2FmZsOoIGNpdHTDoA==")]
    [InlineData("a+b/c?", "YStiL2M/")]
    public void Base64RoundTrips(string? text, string encoded)
    {
        Assert.Equal(encoded, Encryption.Base64Encode(text));
        Assert.Equal(text ?? "", Encryption.Base64Decode(encoded));
    }

    /// <summary>
    /// "MTI" is the code for "12" without its padding: incomplete input is refused, not completed.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("MTI")]
    public void InvalidBase64Fails(string text) => Assert.Throws<FormatException>(() => Encryption.Base64Decode(text));
}

public class OnBoardingTests : IDisposable
{
    readonly TestEngine t = new();
    /// <summary>
    /// Raised each time the manager scene is built, so a second load shows as 2.
    /// </summary>
    int managerLoads;

    public OnBoardingTests()
    {
        t.Engine.Scenes.Register((int)SceneIndexes.MANAGER, "Manager", _ => { managerLoads++; new SceneObject("ManagerRoot"); });
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The texture's name is how the tests tell which picture is on screen.
    /// </summary>
    static Sprite Picture(string name)
    {
        var tex = new Texture2D(4, 4) { Name = name };
        return Sprite.Create(tex);
    }

    (OnBoarding ob, Image image, SceneObject panel) Build(int pictures, float seconds = 3f)
    {
        return t.Engine.BuildBatch(() =>
        {
            var panel = new SceneObject("OnBoardingPanel");
            var image = panel.AddComponent<Image>();
            var ob = panel.AddComponent<OnBoarding>(o =>
            {
                o.ImagePanel = image;
                o.PanelToHide = panel;
                o.SecondChange = seconds;
                // The order matches the array position, so the pictures run p0, p1, p2. A count of
                // 0 gives an empty array, not null.
                o.Images = Enumerable.Range(0, pictures).Select(i => new OnBoardingItem { order = i, Image = Picture("p" + i) }).ToArray();
            });
            return (ob, image, panel);
        });
    }

    [Fact]
    public void TheDotsFollowThePicturesAndSaltaGoesStraightOn()
    {
        var (ob, _, panel) = Build(3);
        // One dot for each picture; the white dot marks the current one.
        var dots = t.Engine.BuildBatch(() => Enumerable.Range(0, 3).Select(i => new SceneObject("Dot" + i).AddComponent<Image>()).ToArray());
        t.Engine.BuildBatch(() => panel.AddComponent<OnboardingDots>(d => { d.Onboarding = ob; d.Dots = dots; }));
        t.Step();
        Assert.Equal(new[] { true, false, false }, dots.Select(d => d.Color == Color.White));
        // 200 frames at 1/60 s are about 3.3 s, past the 3 s of the first picture but well short
        // of the second's end.
        t.Steps(200, 1.0 / 60); // past the first picture's time
        Assert.Equal(new[] { false, true, false }, dots.Select(d => d.Color == Color.White));
        ob.Skip();
        t.Steps(3);
        Assert.Equal(1, managerLoads);
        // Five more seconds, enough for the picture timer that was running at the skip to expire.
        t.Steps(300, 1.0 / 60);
        Assert.Equal(1, managerLoads); // the timers left do not load it again
    }

    /// <summary>
    /// The pressed first mouse button plays the part of a finger on the screen.
    /// </summary>
    static void Touch(bool down) => Input.Feed(new InputFrame
    {
        ScreenWidth = 540, ScreenHeight = 960,
        MouseButtons = new[] { down, false, false },
    });

    // The lift is reported as an ended touch on its own frame; the screen is empty from the next one.
    void Release()
    {
        Touch(false); t.Step();
        Touch(false); t.Step();
    }

    [Fact]
    public void AnEmptyPictureListLoadsTheManagerSceneAtOnce()
    {
        var (ob, _, _) = Build(0);
        t.Step();
        // The flag is set within the first step, while the scene itself is given two more steps to
        // appear.
        Assert.True(ob.loaded);
        t.Step(); t.Step();
        Assert.Equal(1, managerLoads);
        Assert.NotNull(SceneObject.Find("ManagerRoot"));
    }

    [Fact]
    public void ThreePicturesEachStayTheirTimeThenTheManagerLoads()
    {
        var (ob, image, _) = Build(3);
        var shown = new List<(double t, string name)>();
        // Notes a picture only when it differs from the last one, with the time of the change.
        void Record()
        {
            var name = image.Sprite?.Texture.Name ?? "";
            if (shown.Count == 0 || shown[^1].name != name) shown.Add((t.Engine.ScaledTime, name));
        }
        Record();
        // Up to 10 s in steps of 0.1 s, so a sequence that never ends fails the checks below
        // instead of looping on.
        for (int i = 0; i < 100 && !ob.loaded; i++) { t.Step(0.1); Record(); }
        Assert.Equal(new[] { "p0", "p1", "p2" }, shown.Select(s => s.name));
        // A picture gives way on the first frame after its 3 s, so each lasts 31 steps of 0.1 s:
        // changes fall at 3.1 and 6.2.
        Assert.Equal(3.1, shown[1].t, 3);
        Assert.Equal(6.2, shown[2].t, 3);
        // The load starts on the frame after the third picture's time is up.
        Assert.Equal(9.3, t.Engine.ScaledTime, 3);
    }

    [Fact]
    public void AHeldTouchAdvancesOnceAndANewTouchAgain()
    {
        // 100 s for each picture keeps the timer out of the way; only touches can advance.
        var (ob, image, _) = Build(3, seconds: 100);
        Touch(true); t.Step();
        Touch(true); t.Step();
        Touch(true); t.Step();
        Assert.Equal(1, ob.index);
        Assert.Equal("p1", image.Sprite!.Texture.Name);
        // The finger must lift first, or the next touch would count as the old one still held.
        Release();
        Touch(true); t.Step(); t.Step();
        Assert.Equal(2, ob.index);
        Assert.Equal("p2", image.Sprite!.Texture.Name);
        Release();
        // A touch past the last picture keeps it on screen and does not end the sequence.
        Touch(true); t.Step(); t.Step();
        Assert.Equal("p2", image.Sprite!.Texture.Name);
        Assert.False(ob.loaded);
    }
}

public class GameManagerTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Progress and IsDone are set separately, so a test can have an operation at full progress
    /// that is not done.
    /// </summary>
    sealed class Op : IAsyncOperation
    {
        public float Progress { get; set; }
        public bool IsDone { get; set; }
    }

    GameManager Build()
    {
        return t.Engine.BuildBatch(() =>
        {
            var screen = new SceneObject("Loading");
            // Starts hidden, so finding it active later proves that AddOperation showed it.
            screen.SetActive(false);
            var holder = new SceneObject("GameManager");
            var componenti = new SceneObject("Componenti").AddComponent<Text>();
            var progress = new SceneObject("Progress").AddComponent<Text>();
            var slider = new SceneObject("Slider").AddComponent<Slider>();
            return holder.AddComponent<GameManager>(g =>
            {
                g.loadingScreen = screen;
                g.Componenti = componenti;
                g.ProgressText = progress;
                g.ProgressSlider = slider;
            });
        });
    }

    [Fact]
    public void CountsOperationsAndClearsWhenAllAreDone()
    {
        var gm = Build();
        Assert.Same(gm, GameManager.instance);
        var a = new Op { Progress = 1, IsDone = true };
        var b = new Op { Progress = 0.5f };
        gm.AddOperation(a);
        gm.AddOperation(b);
        // Checked before any step: the screen comes up with the call itself, while the texts wait
        // for the next frame.
        Assert.True(gm.loadingScreen!.ActiveSelf);
        t.Step();
        Assert.Equal("Componenti: 1 / 2", gm.Componenti!.Content);
        // The mean over the operations: (1 + 0.5) / 2 = 0.75.
        Assert.Equal("Loading: 75%", gm.ProgressText!.Content);
        Assert.Equal(0.75f, gm.ProgressSlider!.Value, 4);

        b.Progress = 1; b.IsDone = true;
        t.Step();
        Assert.False(gm.loadingScreen.ActiveSelf);
        Assert.Equal(0, gm.ComponentiTotale);

        // A new round starts from zero. If the two finished operations still counted, this would
        // read 2 / 3 and 73%.
        var c = new Op { Progress = 0.2f };
        gm.AddOperation(c);
        t.Step();
        Assert.Equal("Componenti: 0 / 1", gm.Componenti.Content);
        Assert.Equal("Loading: 20%", gm.ProgressText.Content);
    }

    [Fact]
    public void AFinishedOperationIsNotKeptWhileTheOthersRun()
    {
        // A finished marker picture request holds its whole reply: a list of a thousand held gigabytes.
        var gm = Build();
        var done = new Op { Progress = 1, IsDone = true };
        gm.AddOperation(done);
        gm.AddOperation(new Op { Progress = 0.5f });
        t.Step();
        // The operation leaves the list but stays in the figures, so the finished count and its
        // share of the progress must be kept apart from the list.
        Assert.DoesNotContain(gm.Operations!, o => ReferenceEquals(o, done));
        Assert.Equal("Componenti: 1 / 2", gm.Componenti!.Content);
        Assert.Equal("Loading: 75%", gm.ProgressText!.Content);
    }

    [Fact]
    public void AnOperationThatNeverFinishesKeepsTheScreenUp()
    {
        var gm = Build();
        // Full progress alone is not completion; only IsDone counts.
        gm.AddOperation(new Op { Progress = 1f });
        t.Steps(5);
        Assert.True(gm.loadingScreen!.ActiveSelf);
        Assert.Equal("Componenti: 0 / 1", gm.Componenti!.Content);
    }
}
